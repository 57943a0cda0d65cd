using Quillmoth;

namespace Glyphfall.State;

/// <summary>
/// Whether a parsed save has the shape the game reads. A file whose blocks are not objects, or whose
/// game-manager block holds a list where a map belongs, is unusable as a whole: reading it would start
/// a new game over the saved progress. Single wrong entries inside a good block are the block
/// owner's business (they are dropped one by one).
/// </summary>
internal static class SaveShapes
{
    /// <summary>Deeper than anything the game writes; deeper nesting is damage, and would cost the writer dearly.</summary>
    public const int MaxDepth = 64;

    public static string? Problem(JSONObject root)
    {
        if (Depth(root) > MaxDepth)
        {
            return $"it nests deeper than {MaxDepth} levels";
        }

        foreach (var (key, block) in root)
        {
            if (block is not JSONObject obj)
            {
                return $"the block \"{key}\" is {Describe(block)} instead of an object";
            }

            if (key == GameManager.SaveBlockId && GameManager.BlockShapeProblem(obj) is { } problem)
            {
                return $"the block \"{key}\": {problem}";
            }
        }

        return null;
    }

    public static string Describe(JSONNode node) => Describe(node.Tag);

    public static string Describe(JSONNodeType tag) => tag switch
    {
        JSONNodeType.Array => "a list",
        JSONNodeType.Object => "an object",
        JSONNodeType.String => "text",
        JSONNodeType.Number => "a number",
        JSONNodeType.Boolean => "true or false",
        _ => "null",
    };

    private static int Depth(JSONNode root)
    {
        var deepest = 0;
        var pending = new Stack<(JSONNode Node, int Depth)>();
        pending.Push((root, 1));
        while (pending.Count > 0)
        {
            var (node, depth) = pending.Pop();
            deepest = Math.Max(deepest, depth);
            if (deepest > MaxDepth)
            {
                return deepest;
            }

            if (node.Tag is JSONNodeType.Object or JSONNodeType.Array)
            {
                foreach (var child in node.Children)
                {
                    pending.Push((child, depth + 1));
                }
            }
        }

        return deepest;
    }
}
