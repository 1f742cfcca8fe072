namespace RingMerge.Engine.Tweens;

/// <summary>How a tween's progress is shaped over its duration.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>What a tween does when one loop ends and another begins.</summary>
public enum LoopType
{
    /// <summary>Every loop plays from the start again.</summary>
    Restart,
    /// <summary>Loops alternate forwards and backwards, so an even count ends where it began.</summary>
    Yoyo,
    /// <summary>Every loop carries on from where the previous one ended.</summary>
    Incremental,
}

/// <summary>Which clock drives a tween.</summary>
public enum UpdateMode
{
    /// <summary>Game time: stops while the time scale is 0.</summary>
    Scaled,
    /// <summary>Real time: runs whatever the time scale (pause menus, transitions).</summary>
    Unscaled,
    /// <summary>Advanced by the fixed step, alongside the fixed updates.</summary>
    Fixed,
}
