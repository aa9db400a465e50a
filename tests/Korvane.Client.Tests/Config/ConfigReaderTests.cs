/*
 * Checks the XML configuration readers: where each one finds its file, how it turns records into
 * data and how it reports broken input. Package files are found through PathHelper.PackageDirPath,
 * built-in ones through the resources of the most recently created GameEngine. A test therefore
 * sets up the folder or engine first, then calls Init on the reader's Instance, then reads the
 * data. As all of this is process-wide state, the constructor renews the readers and Dispose puts
 * the package folder back.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Korvane.Client.Config;
using Korvane.Engine;

namespace Korvane.Client.Tests.Config;

/// <summary>The readers are process-wide single instances over a process-wide package folder: one class, run in sequence.</summary>
// Runs with no engine of its own, on the state kept while none runs: with nothing else running.
[Collection(Korvane.Client.Tests.Frame.ProcessWideCollection.Name)]
public class ConfigReaderTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("korvane-configxml").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body and the test, so this holds the folder as
    /// it was before the test changed it.
    /// </summary>
    private readonly string previousPackage = PathHelper.PackageDirPath;

    /// <summary>
    /// xUnit builds a new object for each test case, so each one starts with readers that have
    /// loaded nothing.
    /// </summary>
    public ConfigReaderTests()
    {
        IpConfigXml.RefreshInstance();
        BaseConfigXml.RefreshInstance();
        BundleConfigXml.RefreshInstance();
        SettingConfigXml.RefreshInstance();
        TextsHintXml.RefreshInstance();
    }

    public void Dispose()
    {
        // Restored before the delete, so the static path does not stay on a folder that is gone.
        PathHelper.PackageDirPath = previousPackage;
        Directory.Delete(root, true);
    }

    // A new engine is a fresh client state: the package folder chosen before it carries over.
    private static GameEngine Engine(string builtin)
    {
        // Must be read before the constructor runs, because the new engine starts with its own
        // package folder. Tests that call new GameEngine directly set the folder afterwards
        // instead.
        string package = PathHelper.PackageDirPath;
        var engine = new GameEngine(new EngineOptions { BuiltinResourcesRoot = builtin });
        PathHelper.PackageDirPath = package;
        return engine;
    }

    /// <summary>
    /// Takes bytes, not text, so that a test controls the byte order mark and encoding itself. It
    /// also switches the package folder to the file's root, and a second call with the same name
    /// overwrites the file, after which Init reads the new content.
    /// </summary>
    private string Package(string relative, byte[] bytes)
    {
        var package = Path.Combine(root, "package");
        var file = Path.Combine(package, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        PathHelper.PackageDirPath = package;
        return file;
    }

    /// <summary>
    /// Only writes the file and returns the root folder; nothing sees it until that root is passed
    /// to Engine. The layout mirrors resource names: "Xml/BundleConfigXml" is
    /// Xml/BundleConfigXml.xml below the root.
    /// </summary>
    private string Builtin(string name, string xml)
    {
        var builtin = Path.Combine(root, "builtin");
        Directory.CreateDirectory(Path.Combine(builtin, "Xml"));
        File.WriteAllText(Path.Combine(builtin, "Xml", name + ".xml"), xml);
        return builtin;
    }

    [Fact]
    public void The_demo_files_fill_every_reader()
    {
        PathHelper.PackageDirPath = RepoContent.Package;
        Engine(RepoContent.Builtin);

        IpConfigXml.Instance.Init();
        Assert.Equal(["http://127.0.0.1:18600/"], IpConfigXml.Instance.IpDataList.Select(d => d.Url));

        BaseConfigXml.Instance.Init();
        var b = BaseConfigXml.Instance.ConfigData;
        Assert.Equal(("100", "1", "0", ""), (b.ChannelId, b.LogEnabled, b.IsLoginTest, b.AndroidType));

        BundleConfigXml.Instance.Init();
        // Last, not First: with several type 1 entries the later one counts.
        var launcherEntry = BundleConfigXml.Instance.ConfigDataList.Last(e => e.BundleType == "1");
        Assert.Equal("1", launcherEntry.IsDown);

        SettingConfigXml.Instance.Init();
        var s = SettingConfigXml.Instance.ConfigData;
        // The reader keeps the values as strings, so a bad default would only show up when someone
        // parses it; this catches it in the demo file.
        foreach (var value in new[] { s.ImageQuality, s.Resolution, s.FxShadow, s.Bloom, s.BloomLight, s.Anti, s.Fps, s.Reflect, s.MainSceneMusic, s.BossAnim, s.ChangeAnim, s.PostFxOutLineValue })
            Assert.True(int.TryParse(value, out _), "settings default is not an integer: '" + value + "'");

        TextsHintXml.Instance.Init();
        Assert.Equal("提示", TextsHintXml.GetTextHintDesc(90005));
        // A real line feed proves that the backslash-n in the table was converted on loading.
        Assert.Contains('\n', TextsHintXml.GetTextHintDesc(900010));
    }

    [Fact]
    public void The_command_line_channel_replaces_the_files_channel_for_every_reader()
    {
        _ = new GameEngine(new EngineOptions { BuiltinResourcesRoot = RepoContent.Builtin, Launch = new LaunchOptions { Channel = 301 } });
        PathHelper.PackageDirPath = RepoContent.Package;
        BaseConfigXml.Instance.Init();
        // LogEnabled still comes from the file: the launch option replaces the channel alone.
        Assert.Equal(("301", "1"), (BaseConfigXml.Instance.ConfigData.ChannelId, BaseConfigXml.Instance.ConfigData.LogEnabled));

        // An engine without launch options brings back the file's channel, so the override belongs
        // to the engine and does not stick to the reader.
        Engine(RepoContent.Builtin);
        PathHelper.PackageDirPath = RepoContent.Package;
        BaseConfigXml.Instance.Init();
        Assert.Equal("100", BaseConfigXml.Instance.ConfigData.ChannelId);
    }

    public static TheoryData<string> Languages => new() { "Xml/TextsHintXml_CN", "Xml/TextsHintXml_TW", "Xml/TextsHintXml_TH" };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_hint_table_holds_the_ids_the_program_asks_for_with_their_arguments(string table)
    {
        var resource = Engine(RepoContent.Builtin).Resources.Load<TextResource>(table);
        Assert.NotNull(resource);
        var ids = new List<int>();
        ids.AddRange(Enumerable.Range(10002, 4));
        ids.AddRange(Enumerable.Range(10007, 7));
        ids.AddRange(Enumerable.Range(90002, 5));
        ids.AddRange([900010, 900012, 900013, 200101]);
        ids.AddRange(Enumerable.Range(900016, 4));
        // How many different arguments each text takes; ids not listed here must have no
        // placeholder.
        var arguments = new Dictionary<int, int> { [10013] = 4, [900010] = 1, [900012] = 1 };

        // ToDictionary throws on a repeated id, so a duplicate in a shipped table fails here,
        // although the reader itself would accept it and use the first.
        var entries = System.Xml.Linq.XDocument.Parse(resource.Text).Root!.Elements()
            .ToDictionary(e => int.Parse(e.Element("Id")!.Value, CultureInfo.InvariantCulture), e => e.Element("Desc")!.Value);
        foreach (var id in ids)
        {
            Assert.True(entries.TryGetValue(id, out var desc) && desc.Length > 0, $"{table} lacks {id}");
            // Counts distinct indexes, with or without a format part: "{0} {0} {1:0.0}" gives 2.
            // The pattern only knows one-digit indexes.
            var placeholders = Regex.Matches(desc, @"\{(\d)(:[^}]*)?\}").Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).Distinct().Count();
            Assert.Equal(arguments.GetValueOrDefault(id), placeholders);
            // Four arguments cover indexes 0 to 3; a higher one throws. The third is a float so
            // that a number format on {2} is really applied.
            _ = string.Format(CultureInfo.InvariantCulture, desc, "a", "b", 1.5f, "c"); // the format is valid
        }
    }

    [Fact]
    public void Check_in_list_with_byte_order_mark_and_blank_line_parses_but_without_the_mark_fails()
    {
        // XML allows nothing before the declaration, so the leading blank lines are what a strict
        // parse rejects. The other oddities are a comment between records, a repeated field and an
        // unknown field.
        var xml = "\r\n\n  <?xml version=\"1.0\" encoding=\"utf-8\"?><objects><a><Id>1</Id><Url>http://first/</Url></a><!-- c --><b><Url>u1</Url><Url>http://second/</Url><Other>x</Other></b></objects>";
        Package(IpConfigXml.FileName, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(xml)]);
        IpConfigXml.Instance.Init();
        Assert.Equal(["http://first/", "", "http://second/"], IpConfigXml.Instance.IpDataList.Select(d => d.Url)); // the comment is a record; the last Url wins
        // A field missing from a record reads as an empty string, not null.
        Assert.Equal(["1", "", ""], IpConfigXml.Instance.IpDataList.Select(d => d.Id));

        Package(IpConfigXml.FileName, Encoding.UTF8.GetBytes(xml));
        // Throws wants exactly this type, so a raw parser exception getting through would fail the
        // test.
        var e = Assert.Throws<ConfigFileException>(() => IpConfigXml.Instance.Init());
        Assert.Contains(IpConfigXml.FileName, e.Message);
    }

    [Fact]
    public void Missing_or_broken_files_raise_an_error_naming_the_file()
    {
        // This folder is never created, so both package readers meet a missing file.
        PathHelper.PackageDirPath = Path.Combine(root, "empty-package");
        Assert.Contains("IpConfigXml.xml", Assert.Throws<ConfigFileException>(() => IpConfigXml.Instance.Init()).Message);
        Assert.Contains("DecodeBaseConfigXml.xml", Assert.Throws<ConfigFileException>(() => BaseConfigXml.Instance.Init()).Message);

        Package(BaseConfigXml.FileName, "<objects><BaseConfigData><ChannelId>1"u8.ToArray());
        Assert.Throws<ConfigFileException>(() => BaseConfigXml.Instance.Init());
        // Well-formed XML with the wrong root; the message must name the expected root element.
        Package(BaseConfigXml.FileName, "<other><x/></other>"u8.ToArray());
        Assert.Contains("objects", Assert.Throws<ConfigFileException>(() => BaseConfigXml.Instance.Init()).Message);

        // Built-in files are reported by resource path, without folder or extension.
        Engine(Path.Combine(root, "no-builtin"));
        Assert.Contains("Xml/BundleConfigXml", Assert.Throws<ConfigFileException>(() => BundleConfigXml.Instance.Init()).Message);
    }

    // Found by fuzzing: a declaration with a version the document cannot hold threw ArgumentException.
    [Theory]
    [InlineData("<?xml version=\"1.0  en\"?><objects/>")]
    [InlineData("<?xml version=\"2.0\"?><objects/>")]
    [InlineData("<objects><a>1</a></objects")]
    public void A_broken_document_is_a_configuration_error_in_both_readings(string xml)
    {
        // Text and bytes enter through separate methods, and each has to turn the parser's
        // differing exceptions into ConfigFileException.
        Assert.Throws<ConfigFileException>(() => ConfigXml.ParseText(xml, "f.xml"));
        Assert.Throws<ConfigFileException>(() => ConfigXml.ParseBytes(System.Text.Encoding.UTF8.GetBytes(xml), "f.xml"));
    }

    [Fact]
    public void Base_configuration_reads_the_first_record_in_the_documents_own_encoding()
    {
        // The preamble and the declaration both say UTF-16, and the Chinese value would be garbled
        // if the bytes were read as UTF-8. The 999 in the second record must not show up.
        var xml = "<?xml version=\"1.0\" encoding=\"utf-16\"?><objects><r><ChannelId>301</ChannelId><DistributeId>渠道</DistributeId><LogEnabled>0</LogEnabled></r><r><ChannelId>999</ChannelId></r></objects>";
        Package(BaseConfigXml.FileName, Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(xml)).ToArray());
        BaseConfigXml.Instance.Init();
        var data = BaseConfigXml.Instance.ConfigData;
        Assert.Equal(("301", "渠道", "0", "", ""), (data.ChannelId, data.DistributeId, data.LogEnabled, data.AndroidType, data.IsLoginTest));

        Package(BaseConfigXml.FileName, "<objects><!-- first --><r><ChannelId>100</ChannelId></r></objects>"u8.ToArray());
        BaseConfigXml.Instance.Init();
        Assert.Equal("", BaseConfigXml.Instance.ConfigData.ChannelId); // a leading comment is the (empty) record
    }

    [Fact]
    public void Bundle_configuration_keeps_file_order_so_the_last_type_1_entry_wins()
    {
        Engine(Builtin("BundleConfigXml", "<objects><e><BundleType>1</BundleType><IsZip>0</IsZip></e><e><BundleType>0</BundleType></e><e><BundleType>1</BundleType><IsZip>1</IsZip></e></objects>"));
        BundleConfigXml.Instance.Init();
        // Both type 1 entries stay in the list, unmerged and unsorted; picking the last is up to
        // the caller, who then gets IsZip 1 from the third record.
        Assert.Equal(["1", "0", "1"], BundleConfigXml.Instance.ConfigDataList.Select(e => e.BundleType));
        Assert.Equal("1", BundleConfigXml.Instance.ConfigDataList.Last(e => e.BundleType == "1").IsZip);
    }

    [Fact]
    public void Hint_texts_turn_backslash_n_into_line_feeds_and_answer_empty_for_unknown_ids()
    {
        Assert.Equal("", TextsHintXml.GetTextHintDesc(10003)); // before Init
        // After C# escaping the file holds one backslash before the first n and two before the
        // second. Only the backslash next to the n is consumed, so the second case leaves a
        // backslash followed by a line feed.
        Engine(Builtin("TextsHintXml_CN", "<objects><t><Id>10003</Id><Desc>第一行\\n第二行 \\\\n</Desc></t><t><Id>10003</Id><Desc>second</Desc></t><t><Id>7</Id><Desc>  padded  </Desc></t></objects>"));
        TextsHintXml.Instance.Init();
        Assert.Equal("第一行\n第二行 \\\n", TextsHintXml.GetTextHintDesc(10003)); // first entry of an id wins
        Assert.Equal("  padded  ", TextsHintXml.GetTextHintDesc(7));
        Assert.Equal("", TextsHintXml.GetTextHintDesc(424242));

        TextsHintXml.RefreshInstance();
        // The static lookup goes through the current instance, so renewing it drops the loaded
        // texts until the next Init.
        Assert.Equal("", TextsHintXml.GetTextHintDesc(10003));
    }

    /// <summary>
    /// Only zh-TW and th-TH lead to tables of their own here; English, an unlisted language and an
    /// empty one fall back to the CN table.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", "Xml/TextsHintXml_CN")]
    [InlineData("en-US", "Xml/TextsHintXml_CN")]
    [InlineData("zh-TW", "Xml/TextsHintXml_TW")]
    [InlineData("th-TH", "Xml/TextsHintXml_TH")]
    [InlineData("fr-FR", "Xml/TextsHintXml_CN")]
    [InlineData("", "Xml/TextsHintXml_CN")]
    public void Language_chooses_the_hint_table(string language, string table) => Assert.Equal(table, TextsHintXml.ResourcePathFor(language));

    [Fact]
    public void Settings_defaults_read_the_first_record_and_leave_missing_fields_empty()
    {
        Engine(Builtin("SettingConfigXml", "<objects><s><Fps>1</Fps><Fps>2</Fps><Bloom>0</Bloom></s><s><Anti>4</Anti></s></objects>"));
        SettingConfigXml.Instance.Init();
        var s = SettingConfigXml.Instance.ConfigData;
        // Within a record the last repeated field wins, hence Fps 2. Anti stays empty because the
        // second record is not used to fill gaps in the first.
        Assert.Equal(("2", "0", ""), (s.Fps, s.Bloom, s.Anti));
    }
}
