namespace Glyphfall.Tests.Architecture;

/// <summary>
/// Core's layers, lowest first. A namespace belongs to the layer whose prefix it starts with; a layer
/// may use the layers below it and nothing beside or above it. The features share a rank but not a
/// layer: a feature never uses another one.
/// </summary>
internal static class Layers
{
    public static readonly IReadOnlyList<Layer> All =
    [
        new("Quillmoth", 0, "Quillmoth"),
        new("platform", 1, "Glyphfall.Platform"),
        new("engine", 2, "Glyphfall.Engine"),
        new("content", 3, "Glyphfall.Content"),
        new("board", 4, "Glyphfall.Board"),
        new("state", 5, "Glyphfall.State"),
        new("ui", 6, "Glyphfall.UI"),
        new("grid", 7, "Glyphfall.Grid"),
        new("wordblock", 8, "Glyphfall.WordBlock"),
        new("home", 8, "Glyphfall.Home"),
        new("question", 8, "Glyphfall.Question"),
        new("levelselect", 8, "Glyphfall.LevelSelect"),
        new("daily", 8, "Glyphfall.Daily"),
        new("rewards", 8, "Glyphfall.Rewards", "FortuneWheel", "Glyphfall.FortuneWheel"),
        new("startup", 9, "Glyphfall.Startup"),
        new("scenes", 10, "Glyphfall.Scenes"),
    ];

    public static Layer? Of(string ns) =>
        All.FirstOrDefault(l => l.Prefixes.Any(p => ns.Equals(p, StringComparison.OrdinalIgnoreCase) || ns.StartsWith(p + ".", StringComparison.OrdinalIgnoreCase)));

    /// <summary>One line per use that leaves the layers' order, naming the layers and the two types.</summary>
    public static List<string> Breaks(IEnumerable<Dependency> dependencies)
    {
        var breaks = new List<string>();
        foreach (var d in dependencies.OrderBy(d => d.FromType, StringComparer.Ordinal).ThenBy(d => d.ToType, StringComparer.Ordinal))
        {
            if (Of(d.FromNamespace) is not { } from || Of(d.ToNamespace) is not { } to || from == to)
            {
                continue;
            }

            if (to.Rank > from.Rank)
            {
                breaks.Add($"{from.Name} -> {to.Name} reaches up: {d}");
            }
            else if (to.Rank == from.Rank)
            {
                breaks.Add($"{from.Name} -> {to.Name} joins two features: {d}");
            }
        }

        return breaks;
    }

    /// <summary>The namespaces that belong to no layer.</summary>
    public static List<string> Unplaced(IEnumerable<Dependency> dependencies) =>
        dependencies.SelectMany(d => new[] { d.FromNamespace, d.ToNamespace }).Distinct().Where(ns => Of(ns) is null).Order(StringComparer.Ordinal).ToList();

    /// <summary>
    /// The cycles between top-level namespaces (the first two parts of a Glyphfall namespace, the first
    /// of any other), each with the uses that close it.
    /// </summary>
    public static List<string> Cycles(IEnumerable<Dependency> dependencies)
    {
        var edges = new Dictionary<(string From, string To), Dependency>();
        foreach (var d in dependencies)
        {
            var key = (TopLevel(d.FromNamespace), TopLevel(d.ToNamespace));
            if (key.Item1 != key.Item2)
            {
                edges.TryAdd(key, d);
            }
        }

        var nodes = edges.Keys.SelectMany(k => new[] { k.From, k.To }).Distinct().Order(StringComparer.Ordinal).ToList();
        var cycles = new List<string>();
        foreach (var group in StronglyConnected(nodes, edges.Keys.ToLookup(k => k.From, k => k.To)))
        {
            var inside = edges.Where(e => group.Contains(e.Key.From) && group.Contains(e.Key.To))
                .Select(e => $"{e.Key.From} -> {e.Key.To} ({e.Value})").Order(StringComparer.Ordinal);
            cycles.Add($"cycle {string.Join(" <-> ", group)}: {string.Join("; ", inside)}");
        }

        return cycles;
    }

    public static string TopLevel(string ns)
    {
        var parts = ns.Split('.');
        return parts[0] == "Glyphfall" && parts.Length > 1 ? parts[0] + "." + parts[1] : parts[0];
    }

    // Tarjan's algorithm; only groups of two or more are cycles.
    private static List<List<string>> StronglyConnected(List<string> nodes, ILookup<string, string> next)
    {
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var groups = new List<List<string>>();

        void Visit(string v)
        {
            index[v] = low[v] = index.Count;
            stack.Push(v);
            onStack.Add(v);
            foreach (var w in next[v])
            {
                if (!index.ContainsKey(w))
                {
                    Visit(w);
                    low[v] = Math.Min(low[v], low[w]);
                }
                else if (onStack.Contains(w) && index.TryGetValue(w, out var seen))
                {
                    low[v] = Math.Min(low[v], seen);
                }
            }

            if (low[v] == index[v])
            {
                var group = new List<string>();
                string w;
                do
                {
                    w = stack.Pop();
                    onStack.Remove(w);
                    group.Add(w);
                }
                while (w != v);
                if (group.Count > 1)
                {
                    group.Sort(StringComparer.Ordinal);
                    groups.Add(group);
                }
            }
        }

        foreach (var v in nodes.Where(v => !index.ContainsKey(v)))
        {
            Visit(v);
        }

        return groups;
    }
}

internal sealed record Layer(string Name, int Rank, params string[] Prefixes);
