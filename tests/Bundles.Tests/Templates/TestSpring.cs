using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Engine.Animation;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.Resources;

namespace Stormdrop.Bundles.Tests.Templates;

/// <summary>A game component with a field of every kind a template can set, and some it cannot.</summary>
public sealed class TestSpring : Component
{
    public const string TemplateName = "Test.Spring";

    public float force = 10f;

    public Vector3 Anchor;

    public bool Armed;

    public long Seed;

    public double Precise;

    public char Key = 'a';

    public AnimationCurve? Curve;

    [NonSerialized]
    public int RuntimeCounter;

    public int Charges { get; set; } = 1;

    public string? Label { get; set; } = "spring";

    public SpringMode Mode { get; set; }

    public Vector2 Direction { get; set; } = Vector2.UnitY;

    public Color Tint { get; set; } = Color.White;

    public Sprite? Icon { get; set; }

    public TextAsset? Notes { get; set; }

    public int Awakened { get; private set; }

    /// <summary>Registers the component for templates; registering again does nothing.</summary>
    public static void Register() => Bundles.Templates.TemplateComponents.Register<TestSpring>(TemplateName);

    protected override void Awake() => Awakened++;
}
