using System.Text.RegularExpressions;

namespace DevServer;

/// <summary>The server's fault rules; safe to change from any thread while requests are being served.</summary>
public sealed class FaultTable
{
    private readonly Lock _gate = new();
    private List<Entry> _entries = [];

    /// <summary>Appends a rule; its request counters start at zero.</summary>
    public void Add(FaultRule rule)
    {
        rule.Validate();
        var entry = new Entry(rule);
        lock (_gate)
            _entries = [.. _entries, entry];
    }

    /// <summary>Replaces every rule at once, so no request sees half of the new table.</summary>
    public void Replace(IEnumerable<FaultRule> rules)
    {
        var entries = new List<Entry>();
        foreach (var rule in rules)
        {
            rule.Validate();
            entries.Add(new Entry(rule));
        }
        lock (_gate)
            _entries = entries;
    }

    /// <summary>Removes every rule.</summary>
    public void Clear()
    {
        lock (_gate)
            _entries = [];
    }

    /// <summary>The rules in the order they apply.</summary>
    public IReadOnlyList<FaultRule> Rules
    {
        get
        {
            lock (_gate)
                return _entries.Select(e => e.Rule).ToList();
        }
    }

    /// <summary>
    /// Counts this request against every rule whose path matches and returns what applies to it:
    /// the sum of the applicable delays, and the first applicable fault of any other kind.
    /// </summary>
    internal FaultDecision Decide(string path)
    {
        List<Entry> entries;
        lock (_gate)
            entries = _entries;

        long delay = 0;
        FaultRule? shaping = null;
        foreach (var entry in entries)
        {
            if (!entry.Matches(path))
                continue;
            // Every matching rule counts the request, even when an earlier rule already decided it,
            // so "every second request" keeps its rhythm regardless of the other rules.
            int n = entry.Count(path);
            if (!entry.AppliesTo(n))
                continue;
            if (entry.Rule.Kind == FaultKind.Delay)
                delay += entry.Rule.Value;
            else
                shaping ??= entry.Rule;
        }
        return new FaultDecision(TimeSpan.FromMilliseconds(delay), shaping);
    }

    private sealed class Entry(FaultRule rule)
    {
        private readonly Regex? _glob = rule.Path.Contains('*') ? GlobToRegex(Normalise(rule.Path)) : null;
        private readonly string _path = Normalise(rule.Path);
        private readonly Dictionary<string, int> _hits = new(StringComparer.Ordinal);

        public FaultRule Rule { get; } = rule;

        public bool Matches(string path) => _glob?.IsMatch(path) ?? string.Equals(_path, path, StringComparison.Ordinal);

        public int Count(string path)
        {
            lock (_hits)
            {
                _hits.TryGetValue(path, out int n);
                _hits[path] = ++n;
                return n;
            }
        }

        public bool AppliesTo(int n) => Rule.Apply switch
        {
            FaultApply.First => n <= Rule.Count,
            FaultApply.EveryNth => n % Rule.Count == 0,
            _ => true,
        };

        private static string Normalise(string path) => path.TrimStart('/');

        private static Regex GlobToRegex(string glob)
        {
            var pattern = new System.Text.StringBuilder("^");
            for (int i = 0; i < glob.Length; i++)
            {
                if (glob[i] == '*' && i + 1 < glob.Length && glob[i + 1] == '*')
                {
                    pattern.Append(".*");
                    i++;
                }
                else if (glob[i] == '*')
                {
                    pattern.Append("[^/]*");
                }
                else
                {
                    pattern.Append(Regex.Escape(glob[i].ToString()));
                }
            }
            pattern.Append('$');
            return new Regex(pattern.ToString(), RegexOptions.CultureInvariant);
        }
    }
}

/// <summary>What the fault table decided for one request.</summary>
internal readonly record struct FaultDecision(TimeSpan Delay, FaultRule? Fault);
