using System.Numerics;
using Glyphfall.Engine;

namespace Glyphfall.Tests.Engine;

/// <summary>What the stage hands the renderer to redraw: where changed nodes were drawn and where they will be.</summary>
public sealed class DamageTests
{
    private readonly Stage stage = new(new GameClock(), new Log());
    private readonly ImageElement left;
    private readonly ImageElement right;
    private readonly Node holder;

    public DamageTests()
    {
        // Two 100 × 100 tiles, one loose, one inside a plain holder; screen centre is (540, 960).
        left = stage.AddChild(new ImageElement("left") { Color = Color.White });
        left.Place(new Vector2(0.5f, 0.5f), new Vector2(100, 100), new Vector2(-300, 0));
        holder = stage.AddChild(new Node("holder"));
        holder.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 600), new Vector2(300, 0));
        right = holder.AddChild(new ImageElement("right") { Color = Color.White });
        right.Place(new Vector2(0.5f, 0.5f), new Vector2(100, 100));
        Assert.Equal(new RectF(0, 0, 1080, 1920), stage.TakeDamage());
    }

    // Screen rectangles (y down) of a 100-unit tile centred at a screen point, with the stage's 8-unit smoothing margin.
    private static RectF Tile(float cx, float cy) => new(cx - 58, cy - 58, 116, 116);

    private static RectF Union(RectF a, RectF b)
    {
        var x = Math.Min(a.X, b.X);
        var y = Math.Min(a.Y, b.Y);
        return new RectF(x, y, Math.Max(a.X + a.Width, b.X + b.Width) - x, Math.Max(a.Y + a.Height, b.Y + b.Height) - y);
    }

    private static void AssertClose(RectF expected, RectF? actual)
    {
        Assert.NotNull(actual);
        var a = actual.Value;
        Assert.True(
            Math.Abs(a.X - expected.X) < 0.01f && Math.Abs(a.Y - expected.Y) < 0.01f
            && Math.Abs(a.Width - expected.Width) < 0.01f && Math.Abs(a.Height - expected.Height) < 0.01f,
            $"expected {expected}, got {a}");
    }

    [Fact]
    public void Nothing_changed_is_nothing_to_draw_and_taking_the_damage_clears_it()
    {
        Assert.Null(stage.TakeDamage());

        left.Color = new Color(10, 20, 30);
        AssertClose(Tile(240, 960), stage.TakeDamage());
        Assert.Null(stage.TakeDamage());
    }

    [Fact]
    public void A_moved_node_damages_where_it_was_and_where_it_is_and_nothing_else()
    {
        left.AnchoredPosition = new Vector2(-300, 100);
        left.AnchoredPosition = new Vector2(-250, 100);

        AssertClose(Union(Tile(240, 960), Tile(290, 860)), stage.TakeDamage());
    }

    [Fact]
    public void A_moved_container_takes_its_children_along_but_draws_nothing_of_its_own()
    {
        holder.AnchoredPosition = new Vector2(300, -200);

        AssertClose(Union(Tile(840, 960), Tile(840, 1160)), stage.TakeDamage());
    }

    public static TheoryData<string, float> Changes => new()
    {
        { "hidden", 240 },
        { "removed", 240 },
        { "destroyed", 240 },
        { "greyed by its group", 840 },

        // A button under a group that stops taking presses draws greyed.
        { "made uninteractive by its group", 840 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_node_that_stops_showing_or_changes_its_look_damages_its_own_area(string change, float centreX)
    {
        switch (change)
        {
            case "hidden":
                left.Active = false;
                break;
            case "removed":
                stage.RemoveChild(left);
                break;
            case "destroyed":
                left.Destroy();
                break;
            case "made uninteractive by its group":
                holder.EnsureGroup().Interactable = false;
                break;
            default:
                holder.EnsureGroup().Opacity = 0.5f;
                break;
        }

        AssertClose(Tile(centreX, 960), stage.TakeDamage());
    }

    [Fact]
    public void A_node_shown_again_or_added_damages_where_it_will_be_drawn()
    {
        left.Active = false;
        stage.TakeDamage();

        left.Active = true;
        var added = new TextElement("label", "Hi") { FontSize = 40 };
        added.Place(new Vector2(0.5f, 0.5f), new Vector2(100, 100), new Vector2(0, -500));
        stage.AddChild(added);

        // The label overhangs its box by half its font size.
        AssertClose(Union(Tile(240, 960), new RectF(540 - 78, 1460 - 78, 156, 156)), stage.TakeDamage());
    }

    [Fact]
    public void A_full_redraw_request_damages_the_whole_canvas_whatever_else_changed()
    {
        left.Color = new Color(1, 2, 3);
        stage.DamageAll();
        right.Color = new Color(4, 5, 6);

        Assert.Equal(new RectF(0, 0, 1080, 1920), stage.TakeDamage());
        Assert.Null(stage.TakeDamage());
    }

    [Fact]
    public void Changes_of_decorative_nodes_move_the_version_but_not_the_content_version()
    {
        holder.Decorative = true;
        var (version, content) = (stage.Version, stage.ContentVersion);

        right.Rotation = 10f;
        Assert.True(stage.Version > version);
        Assert.Equal(content, stage.ContentVersion);

        left.Rotation = 10f;
        Assert.True(stage.ContentVersion > content);
    }
}
