using System.Text;
using System.Text.RegularExpressions;

namespace Korvane.DevServer.Faults;

/// <summary>
/// A glob over request paths, matched against the whole path: "**" matches anything (slashes included),
/// "*" anything within one segment, "?" one character other than a slash; the rest matches literally (ordinal).
/// </summary>
public sealed class PathPattern
{
    private readonly Regex _regex;

    public PathPattern(string glob)
    {
        Glob = glob;
        var sb = new StringBuilder("^");
        for (int i = 0; i < glob.Length; i++)
        {
            char c = glob[i];
            if (c == '*' && i + 1 < glob.Length && glob[i + 1] == '*')
            {
                sb.Append(".*");
                i++;
            }
            else if (c == '*')
            {
                sb.Append("[^/]*");
            }
            else if (c == '?')
            {
                sb.Append("[^/]");
            }
            else
            {
                sb.Append(Regex.Escape(c.ToString()));
            }
        }
        sb.Append('$');
        _regex = new Regex(sb.ToString(), RegexOptions.CultureInvariant | RegexOptions.Singleline, TimeSpan.FromMilliseconds(250));
    }

    public string Glob { get; }

    public bool IsMatch(string path) => _regex.IsMatch(path);

    public override string ToString() => Glob;
}
