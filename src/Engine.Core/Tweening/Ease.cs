namespace Engine.Core.Tweening;

/// <summary>
/// How a tween's progress maps to its value: linear, or the in / out / in-out forms of the usual curves.
/// "In" starts slowly, "Out" ends slowly, "InOut" does both; Back overshoots, Elastic oscillates past the
/// ends, Bounce rebounds off them.
/// </summary>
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
