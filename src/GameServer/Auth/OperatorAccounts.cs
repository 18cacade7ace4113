using System.Text.RegularExpressions;

namespace GameServer.Auth;

/// <summary>
/// The operators who may log in and call the API, each a name with a secret, so the audit says who made a change.
/// The shared password of a server without named operators is the account <see cref="OperatorAuth.Name"/>.
/// </summary>
public sealed partial class OperatorAccounts
{
    readonly Dictionary<string, OperatorSecret> m_ByName = new(StringComparer.Ordinal);

    [GeneratedRegex("^[a-z0-9][a-z0-9._-]{0,31}$")]
    private static partial Regex NameRule();

    /// <summary>The number of accounts.</summary>
    public int Count => m_ByName.Count;

    /// <summary>True when some account has a name of its own (the login form then asks for it).</summary>
    public bool Named => m_ByName.Keys.Any(n => n != OperatorAuth.Name);

    /// <summary>The account's secret, or null.</summary>
    public OperatorSecret? Find(string name) => m_ByName.GetValueOrDefault(name);

    /// <summary>Adds an account.</summary>
    /// <exception cref="ArgumentException">A name that does not hold, one given twice, or a secret that does not read.</exception>
    public void Add(string name, string secretSetting)
    {
        if (!NameRule().IsMatch(name)) throw new ArgumentException($"the operator name \"{name}\" is not 1 to 32 of a-z, 0-9, '.', '-' and '_', starting with a letter or digit");
        if (m_ByName.ContainsKey(name)) throw new ArgumentException($"the operator \"{name}\" is named twice");
        m_ByName[name] = OperatorSecret.FromSetting(secretSetting);
    }

    /// <summary>
    /// Reads an operators file: one "name secret" per line, the secret clear or as the hash text that
    /// "GameServer hash-password" prints; blank lines and lines starting with '#' are skipped.
    /// </summary>
    /// <exception cref="ArgumentException">A line that does not read; the message names its number.</exception>
    public static IReadOnlyList<(string Name, string Secret)> ParseLines(string text)
    {
        var list = new List<(string, string)>();
        var n = 0;
        foreach (var raw in text.Split('\n'))
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var space = line.IndexOfAny([' ', '\t']);
            var name = space < 0 ? line : line[..space];
            if (space < 0 || !NameRule().IsMatch(name) || list.Any(a => a.Item1 == name))
                throw new ArgumentException($"line {n.ToString(System.Globalization.CultureInfo.InvariantCulture)}: expected \"name secret\" with a new name of 1 to 32 of a-z, 0-9, '.', '-' and '_'");
            list.Add((name, line[space..].Trim()));
        }
        return list;
    }
}
