namespace Desktop;

/// <summary>A scene the window can show: the real game, or one of the scenes of tests/Game.Scenes.</summary>
public interface IDemoScene
{
    /// <summary>What --scene takes; lower case, no spaces.</summary>
    string Name { get; }

    /// <summary>Creates the scene's objects in the host's (already current) scene.</summary>
    void Build();

    /// <summary>
    /// Creates the rest, once the first frame (of what <see cref="Build"/> made) is on screen;
    /// a scene whose first frame is a light splash shows it sooner this way.
    /// </summary>
    void BuildAfterFirstFrame() { }

    /// <summary>
    /// Whether the coming frame counts in the frame statistics, which leave start-up out; null
    /// when every frame from the second on counts.
    /// </summary>
    Func<bool>? Measured => null;
}
