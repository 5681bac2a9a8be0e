using System.Numerics;
using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>The loading screen's progress animation: a bar that fills from the right, as the text reads, with a ball rolling ahead of it.</summary>
public sealed class LoadingProgress : Behaviour
{
    public Image? Bar;
    public RectTransform? Ball;
    /// <summary>Seconds for one fill of the bar.</summary>
    public float Period = 1.6f;
    /// <summary>Width of the bar's track in canvas units.</summary>
    public float Track = 420f;

    public override void Update()
    {
        float t = Time.unscaledTime / Period % 1f;
        if (Bar is not null) Bar.fillAmount = t;
        if (Ball is not null)
        {
            Ball.anchoredPosition = new Vector2(Track / 2 - Track * t, Ball.anchoredPosition.Y);
            Ball.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, t * MathF.Tau * 2f);
        }
    }
}

/// <summary>Fades a panel in over a short time whenever it is shown (the loading screen's closing animation).</summary>
public sealed class FadeIn : Behaviour
{
    public CanvasGroup? Group;
    public float Seconds = 0.4f;
    private float _shown;

    public override void OnEnable()
    {
        _shown = Time.unscaledTime;
        if (Group is not null) Group.alpha = 0f;
    }

    public override void Update()
    {
        if (Group is not null) Group.alpha = Math.Clamp((Time.unscaledTime - _shown) / Seconds, 0f, 1f);
    }
}
