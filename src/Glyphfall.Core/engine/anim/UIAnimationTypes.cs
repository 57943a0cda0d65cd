namespace Glyphfall.Engine;

/// <summary>What a tween animates.</summary>
public enum UIAnimationProperty
{
    /// <summary>The x of the anchored position.</summary>
    PositionX = 0,

    /// <summary>The y of the anchored position.</summary>
    PositionY = 1,
    ScaleX = 2,
    ScaleY = 3,

    /// <summary>The opacity of the node's group (made if the node has none).</summary>
    Opacity = 4,

    /// <summary>The colour of an <see cref="ImageElement"/> or a <see cref="TextElement"/>.</summary>
    Color = 5,

    /// <summary>Rotation in degrees.</summary>
    Rotation = 6,

    /// <summary>A number handed to a setter: a value step of a <see cref="Tween"/>.</summary>
    Value = 7,
}

public enum UIAnimationLoop
{
    /// <summary>One pass from the start value to the end value.</summary>
    None = 0,

    /// <summary>Every pass runs from the start value to the end value again.</summary>
    Restart = 1,

    /// <summary>Passes alternate: there, back, there, …</summary>
    PingPong = 2,
}

public enum UIAnimationState
{
    /// <summary>Not played yet.</summary>
    Idle = 0,

    /// <summary>Playing, inside its start delay; the node is not touched yet.</summary>
    Delayed = 1,
    Running = 2,

    /// <summary>Reached its end value (or was completed early).</summary>
    Finished = 3,

    /// <summary>Stopped before the end, by <see cref="UIAnimation.Stop"/> or because its node was disabled or destroyed.</summary>
    Stopped = 4,
}
