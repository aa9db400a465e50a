namespace Korvane.Engine.Tweens;

/// <summary>What a tween does at its end. The numbers are the ones scripts pass.</summary>
public enum TweenLoop
{
    /// <summary>A loop text the library does not know (the empty one among them): plays once and never reports its end.</summary>
    Unnamed = -1,
    /// <summary>Plays once and reports its end.</summary>
    None = 0,
    /// <summary>Starts again from the beginning, for ever.</summary>
    Loop = 1,
    /// <summary>Runs to the end and back, for ever.</summary>
    PingPong = 2,
}

/// <summary>The loop kinds as the texts and numbers callers hand over.</summary>
public static class TweenLoops
{
    /// <summary>"none", "loop" and "pingPong" (exactly so); any other text, the empty one too, is <see cref="TweenLoop.Unnamed"/>.</summary>
    public static TweenLoop FromText(string? text) => text switch
    {
        "none" => TweenLoop.None,
        "loop" => TweenLoop.Loop,
        "pingPong" => TweenLoop.PingPong,
        _ => TweenLoop.Unnamed,
    };

    /// <summary>0 none, 1 loop, 2 ping-pong; any other number is <see cref="TweenLoop.Unnamed"/>.</summary>
    public static TweenLoop FromNumber(int number) => number is >= 0 and <= 2 ? (TweenLoop)number : TweenLoop.Unnamed;
}
