using Engine;
using Engine.Effects;

namespace Game.Flow;

/// <summary>
/// A full-screen black fade over everything: starts black and clears; the message "fadeOut" darkens it again from
/// the opacity it has, "fadeIn" clears it. Drawn through a <see cref="ScreenFade"/> layer on the same object.
/// </summary>
public sealed class fadeInOut : Behaviour
{
    public float fadeSpeed = 0.3f;
    public int drawDepth = -1000;
    public float alpha = 1f;
    public int fadeDir = -1;

    private ScreenFade? _layer;

    protected override void Awake()
    {
        _layer = GetComponent<ScreenFade>() ?? GameObject.AddComponent<ScreenFade>();
        // Lower depth draws in front in the old GUI; the fade layer orders by higher value in front.
        _layer.SortingOrder = -drawDepth;
        _layer.Set(Color.Black, Mathf.Clamp01(alpha));
    }

    protected override void Start()
    {
        alpha = 2f;
        fadeDir = -2;
    }

    public void fadeIn() => fadeDir = -2;
    public void fadeOut() => fadeDir = 2;

    protected override void Update()
    {
        alpha = Mathf.Clamp01(alpha + fadeDir * fadeSpeed * Time.DeltaTime);
        if (_layer != null && !_layer.IsGone) _layer.Set(Color.Black, alpha);
    }
}
