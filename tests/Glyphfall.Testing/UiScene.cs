using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.Platform;
using Glyphfall.Platform.Headless;
using Glyphfall.UI;
using Quillmoth;

namespace Glyphfall.Testing;

/// <summary>A screen with one button in its middle, which records how it was shown and clicked.</summary>
internal sealed class TestScreen : Screen
{
    public TestScreen(string id)
        : base(id)
    {
        Button = new Button(id + "_button");
        Button.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        Button.Clicked += () => Clicks++;
        AddChild(Button);
    }

    public Button Button { get; }

    public int Clicks { get; private set; }

    public List<(object?[]? Data, bool Back)> Shows { get; } = [];

    public override void Show(object?[]? data, bool back, bool immediate)
    {
        Shows.Add((data, back));
        base.Show(data, back, immediate);
    }
}

/// <summary>The scene every ui test starts from: a screen manager with screens, and a popup manager above it.</summary>
internal sealed class UiScene
{
    private UiScene(Runtime runtime, ScreenManager screens, PopupManager popups)
    {
        Runtime = runtime;
        Screens = screens;
        Popups = popups;
    }

    public Runtime Runtime { get; }

    public ScreenManager Screens { get; }

    public PopupManager Popups { get; }

    public HeadlessDevice Device => (HeadlessDevice)Runtime.Device;

    /// <summary>Screens "main", "a" and "b" (no animation), unless others are given; started by one frame.</summary>
    public static UiScene Start(Runtime runtime, params Screen[] screens)
    {
        var screenManager = runtime.Stage.AddChild(new ScreenManager());
        foreach (var screen in screens.Length > 0 ? screens : [new TestScreen("main"), new TestScreen("a"), new TestScreen("b")])
        {
            screenManager.AddScreen(screen);
        }

        var popups = runtime.Stage.AddChild(new PopupManager());
        runtime.Tick(0.016);
        return new UiScene(runtime, screenManager, popups);
    }

    public T Screen<T>(string id)
        where T : Screen => (T)Screens.GetScreenById(id)!;

    public T AddPopup<T>(string id, T popup)
        where T : Popup => Popups.Add(id, popup);

    public void Frame(double seconds = 0.016) => Runtime.Tick(seconds);

    public IEnumerable<string> Messages(LogLevel level) => Runtime.Log.Messages(level);
}

internal static class Pointer
{
    /// <summary>Where a node's centre is on the screen.</summary>
    public static Vector2 ScreenPoint(Node node) => Stage.LocalToScreen(node, node.LocalRect.Center);

    /// <summary>A press and release at the node's centre, as a player's tap.</summary>
    public static void Tap(Runtime runtime, Node node)
    {
        var at = ScreenPoint(node);
        runtime.Stage.Input.PointerDown(PointerEvent.MouseId, at);
        runtime.Stage.Input.PointerUp(PointerEvent.MouseId, at);
    }
}

/// <summary>Turns a save block into the JSON text the save file would hold, and reads it back.</summary>
internal static class SaveText
{
    public static JSONNode RoundTrip(Dictionary<string, object> block) => JSON.Parse(ToNode(block).ToString());

    private static JSONNode ToNode(object value)
    {
        switch (value)
        {
            case bool b:
                return new JSONBool(b);
            case int i:
                return new JSONNumber(i);
            case string s:
                return new JSONString(s);
            case Dictionary<string, object> map:
                var obj = new JSONObject();
                foreach (var (key, item) in map)
                {
                    obj.Add(key, ToNode(item));
                }

                return obj;
            case System.Collections.IEnumerable list:
                var array = new JSONArray();
                foreach (var item in list)
                {
                    array.Add(ToNode(item!));
                }

                return array;
            default:
                throw new ArgumentException($"Not a plain save value: {value}");
        }
    }
}

/// <summary>Records the banner requests.</summary>
internal sealed class BannerRecorder : IAdvertising
{
    public List<string> Requests { get; } = [];

    public AdState InterstitialAdState => AdState.NotLoaded;

    public AdState RewardAdState => AdState.NotLoaded;

    public bool IsBannerVisible { get; private set; }

    public event Action? OnInterstitialAdShowing { add { } remove { } }

    public event Action? OnInterstitialAdShown { add { } remove { } }

    public event Action? OnRewardAdLoaded { add { } remove { } }

    public bool ShowInterstitialAd(Action? onFinished) => false;

    public bool ShowRewardAd(Action? onClosed, Action<string, double>? onRewardGranted) => false;

    public void ShowBanner()
    {
        Requests.Add("show");
        IsBannerVisible = true;
    }

    public void HideBanner()
    {
        Requests.Add("hide");
        IsBannerVisible = false;
    }
}
