/*
 * Covers small helpers without shared state between tests: time texts, a read-only dictionary
 * view, list and StringBuilder extensions, per-thread random generators and the device record's
 * JSON. The device tests at the end need a FrameFixture, since those values come from a running
 * engine. Many expected texts are exact formats, so a change of spacing, order or rounding shows
 * up here.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Korvane.Client.Config;

namespace Korvane.Client.Tests.Config;

public class UtilityTests
{
    /// <summary>
    /// Hours appear from 3600 seconds and days from 86400. For example 90061 = 86400 + 3600 + 60 +
    /// 1, which gives one day and 01:01:01.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(59, "00:59")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "01:00:00")]
    [InlineData(86399, "23:59:59")]
    [InlineData(86400, "1d 00:00:00")]
    [InlineData(90061, "1d 01:01:01")]
    public void Smart_time_texts(long seconds, string expected) => Assert.Equal(expected, ToolsTimeFormat.ToSmartTimeFormatString(seconds));

    /// <summary>
    /// The remainder below the largest unit is dropped, not rounded: 86399 is one second short of a
    /// day and shows 23 hours. Negative input counts as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "0秒")]
    [InlineData(-5, "0秒")]
    [InlineData(59, "59秒")]
    [InlineData(60, "1分钟")]
    [InlineData(3600, "1小时")]
    [InlineData(86399, "23小时")]
    [InlineData(172800, "2天")]
    public void Largest_unit_texts(long seconds, string expected) => Assert.Equal(expected, ToolsTimeFormat.InitFormatTime(seconds));

    [Fact]
    public void Moment_texts_use_local_time()
    {
        // The two clock reads happen at slightly different times, so their difference is a hair
        // off the true offset. This moment is 20 seconds past the minute, so that error cannot
        // change the printed minute.
        var local = new DateTime(1970, 1, 1).AddSeconds(1_700_000_000).Add(DateTime.Now - DateTime.UtcNow);
        Assert.Equal(local.ToString("yyyy/MM/dd @ HH:mm", CultureInfo.InvariantCulture), ToolsTimeFormat.ToTimeFormatString(1_700_000_000));
        Assert.Matches(@"^\d{4}/\d\d/\d\d    \d\d:\d\d$", ToolsTimeFormat.ToTimeString(1_700_000_000));
    }

    [Fact]
    public void A_moment_on_a_whole_minute_prints_that_minute_in_the_local_zone()
    {
        // 2023-11-14 22:14:00 UTC and the hour after it, minute by minute
        for (long seconds = 1_700_000_040; seconds <= 1_700_000_040 + 3600; seconds += 60)
        {
            DateTime local = TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch.AddSeconds(seconds), TimeZoneInfo.Local);
            Assert.Equal(local.ToString("yyyy/MM/dd @ HH:mm", CultureInfo.InvariantCulture), ToolsTimeFormat.ToTimeFormatString(seconds));
            Assert.Equal(local.ToString("yyyy/MM/dd    HH:mm", CultureInfo.InvariantCulture), ToolsTimeFormat.ToTimeString(seconds));
        }
    }

    /// <summary>
    /// The second case lies one second before the first and must show the earlier minute. Kolkata
    /// is 5:30 ahead, so 22:14 becomes 03:44 on the next day, which an offset in whole hours would
    /// miss.
    /// </summary>
    [Theory]
    [InlineData("Etc/UTC", 1_700_000_040, "2023/11/14 @ 22:14")]
    [InlineData("Etc/UTC", 1_700_000_039, "2023/11/14 @ 22:13")]
    [InlineData("Asia/Shanghai", 1_700_000_040, "2023/11/15 @ 06:14")]
    [InlineData("Asia/Kolkata", 1_700_000_040, "2023/11/15 @ 03:44")]
    // Berlin springs forward at 2024-03-31 01:00 UTC (02:00 local becomes 03:00) ...
    [InlineData("Europe/Berlin", 1_711_846_740, "2024/03/31 @ 01:59")]
    [InlineData("Europe/Berlin", 1_711_846_800, "2024/03/31 @ 03:00")]
    // ... and falls back at 2024-10-27 01:00 UTC (03:00 local becomes 02:00)
    [InlineData("Europe/Berlin", 1_729_990_740, "2024/10/27 @ 02:59")]
    [InlineData("Europe/Berlin", 1_729_990_800, "2024/10/27 @ 02:00")]
    // New York in summer time in July, standard time in January
    [InlineData("America/New_York", 1_720_000_020, "2024/07/03 @ 05:47")]
    [InlineData("America/New_York", 1_704_067_200, "2023/12/31 @ 19:00")]
    public void The_offset_is_the_zones_at_that_moment(string zoneId, long seconds, string expected)
    {
        TimeZoneInfo zone = TimeZoneInfo.FindSystemTimeZoneById(zoneId);
        Assert.Equal(expected, ToolsTimeFormat.ToTimeFormatString(seconds, zone));
        // Both methods format the same local moment; they differ in the separator, four spaces
        // here against " @ ".
        Assert.Equal(expected.Replace(" @ ", "    "), ToolsTimeFormat.ToTimeString(seconds, zone));
    }

    [Fact]
    public void Read_only_dictionary_shows_later_changes_and_refuses_writes()
    {
        var inner = new Dictionary<string, int> { ["a"] = 1 };
        var view = new Korvane.Client.Config.ReadOnlyDictionary<string, int>(inner);
        // Added after wrapping: the view reads through to the inner dictionary and holds no copy.
        inner["b"] = 2;
        Assert.Equal(2, view.Count);
        Assert.Equal(2, view["b"]);
        Assert.True(view.IsReadOnly);
        Assert.Contains(new KeyValuePair<string, int>("a", 1), view);
        // Covers both forms of Add, Remove, Clear and the indexer; they must throw the same
        // message, even for a key that does not exist.
        foreach (var write in new Action[] { () => view.Add("c", 3), () => view.Remove("a"), () => view.Clear(), () => view["a"] = 5, () => view.Add(new("d", 4)) })
            Assert.Equal("This dictionary is read-only", Assert.Throws<NotSupportedException>(write).Message);
    }

    [Fact]
    public void Shuffle_keeps_the_items_and_leaves_short_lists_alone()
    {
        var list = Enumerable.Range(0, 100).ToList();
        list.Shuffle();
        // Sorting must give back the original numbers, so nothing was lost or doubled. A changed
        // order is not asserted, since a random shuffle may return the same one.
        Assert.Equal(Enumerable.Range(0, 100), list.Order());
        var one = new List<int> { 7 };
        one.Shuffle();
        Assert.Equal([7], one);

        var sb = new StringBuilder(new string('x', 5000));
        // The instance Clear keeps the capacity of 5000, while the extension also shrinks it to
        // 16.
        ListExtensions.Clear(sb); // the instance method of the same name would win over the extension
        Assert.Equal(0, sb.Length);
        Assert.Equal(16, sb.Capacity);
    }

    [Fact]
    public void Thread_generators_are_per_thread_and_kept()
    {
        var mine = ThreadSafeRandom.ThreadsRandom;
        Assert.Same(mine, ThreadSafeRandom.ThreadsRandom);
        Random? other = null;
        var t = new Thread(() => other = ThreadSafeRandom.ThreadsRandom);
        t.Start();
        // Join guarantees that the other thread has stored its generator before it is compared.
        t.Join();
        Assert.NotSame(mine, other);
    }

    [Fact]
    public void Device_record_serialises_to_its_ten_string_members_in_order()
    {
        var empty = new GameDeviceData();
        // The order matters as well as the names, because the sequences are compared item by item.
        // Unset members must appear as empty texts, not as null or left out.
        var expectedNames = new[] { "clientAction", "Version", "ChannelId", "DistributeId", "DeviceModel", "DeviceType", "DeviceOperatingSystem", "DeviceUniqueIdentifier", "DeviceSystemMemorySize", "DeviceGraphicsMemorySize" };
        using (var doc = JsonDocument.Parse(empty.ToJson()))
        {
            Assert.Equal(expectedNames, doc.RootElement.EnumerateObject().Select(p => p.Name));
            Assert.All(doc.RootElement.EnumerateObject(), p => Assert.Equal("", p.Value.GetString()));
        }

        // Quotes and a backslash in the model would break the JSON unless they are escaped;
        // parsing it back proves that they are. The memory size stays a text even though it looks
        // like a number.
        var record = new GameDeviceData { Version = "1.0.2", ChannelId = "100", DeviceModel = "型号 \"X\"\\1", DeviceSystemMemorySize = "16000" };
        using var full = JsonDocument.Parse(record.ToJson());
        Assert.All(full.RootElement.EnumerateObject(), p => Assert.Equal(JsonValueKind.String, p.Value.ValueKind));
        Assert.Equal("型号 \"X\"\\1", full.RootElement.GetProperty("DeviceModel").GetString());
        Assert.Equal("100", full.RootElement.GetProperty("ChannelId").GetString());
        // Checks the raw text, which parsing would hide: no spaces between members.
        Assert.StartsWith("{\"clientAction\":\"\",\"Version\":\"1.0.2\",", record.ToJson());
    }
}

/// <summary>
/// Reads the device values under a running fixture. The model is empty until SdkManager receives it
/// through its callback, so the empty check has to come before that call.
/// </summary>
public class DeviceInfoTests
{
    [Fact]
    public void Device_texts_keep_their_forms_and_the_identifier_is_an_app_scoped_hash()
    {
        using var fx = new Korvane.Client.Tests.Frame.FrameFixture();
        Assert.Equal("", GameDeviceConfig.DeviceModel); // nothing reported yet
        Assert.Equal("Desktop", GameDeviceConfig.DeviceType);
        Assert.Matches("^[0-9]+$", GameDeviceConfig.SystemMemorySize);
        Assert.Equal("Null", GameDeviceConfig.GraphicsDeviceType);
        Assert.Contains(GameDeviceConfig.GraphicsMultiThreaded, new[] { "True", "False" });
        foreach (var number in new[] { GameDeviceConfig.GraphicsDeviceID, GameDeviceConfig.GraphicsDeviceVendorId, GameDeviceConfig.GraphicsMemorySize, GameDeviceConfig.SupportedRenderTargetCount })
            Assert.Matches("^[0-9]+$", number);

        var id = GameDeviceConfig.DeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, GameDeviceConfig.DeviceUniqueIdentifier);
        // Where the system has a machine id, the identifier must not contain it in readable form;
        // elsewhere this check is skipped.
        if (File.Exists("/etc/machine-id"))
            Assert.DoesNotContain(File.ReadAllText("/etc/machine-id").Trim(), id);
        // Different machines must get different identifiers, so the input has to take part in the
        // hash.
        Assert.NotEqual(GameDeviceConfig.AppScopedId("machine-a"), GameDeviceConfig.AppScopedId("machine-b"));

        new Korvane.Engine.SceneObject("Main Camera").AddComponent<Korvane.Client.Account.SdkManager>().OnSystemModelCallBack("Model X");
        Assert.Equal("Model X", GameDeviceConfig.DeviceModel);
    }
}
