/*
 * Holds the set of fields that cloning copies against a list kept by hand, and tests the checker
 * that does the comparing. ClonedFields.Of names the copied fields of an assembly, and
 * ClonedFields.Verify throws when those names and the expected ones differ in either direction.
 * The nested Sample classes are input for Of: together they hold fields that must be listed and
 * fields that must be left out.
 */
using Stormdrop.Engine;

namespace Stormdrop.Engine.Tests.Core;

/// <summary>
/// Every field cloning copies is a decision. A new component field fails the list below until it is
/// either added to it (data the scene author sets) or marked [NonSerialized] (run-time state).
/// </summary>
public sealed class ClonedFieldsTests
{
    /// <summary>
    /// Each entry is the declaring class, a dot and the member: an auto-property goes by its
    /// property name, a plain field by its own. An inherited field stands under the class that
    /// declares it, not under each subclass, and a generic class keeps its type parameters, as in
    /// ScrollRectList&lt;TRow, TContext&gt;.
    /// </summary>
    private static readonly string[] EngineFields =
    [
        "Animator.Controller",
        "Animator.Speed",
        "AudioSource.Clip",
        "AudioSource.Loop",
        "AudioSource.PlayOnAwake",
        "AudioSource._pitch",
        "AudioSource._volume",
        "BoxCollider._size",
        "Camera.BackgroundColor",
        "Camera.OrthographicSize",
        "Canvas.SortOrder",
        "Canvas._referenceResolution",
        "CanvasGroup.BlocksRaycasts",
        "CanvasGroup.IgnoreParentGroups",
        "CanvasGroup.Interactable",
        "CanvasGroup._alpha",
        "CircleCollider._radius",
        "Collider._bounciness",
        "Collider._friction",
        "Collider._isTrigger",
        "Collider._offset",
        "EdgeCollider._points",
        "Graphic.Color",
        "Graphic.RaycastTarget",
        "Image.Sprite",
        "Image.Type",
        "InputField.CaretColor",
        "InputField.CharacterLimit",
        "InputField.ContentType",
        "InputField.MaskCharacter",
        "InputField.Placeholder",
        "InputField.SelectionColor",
        "InputField.TextComponent",
        "InputField._text",
        "Label.Alignment",
        "Label.Effect",
        "Label.EffectColor",
        "Label.EffectDistance",
        "Label.LineSpacing",
        "Label.WordWrap",
        "Label._font",
        "Label._fontSize",
        "Label._text",
        "ParticleSystem.Direction",
        "ParticleSystem.EmissionRate",
        "ParticleSystem.EmitterSize",
        "ParticleSystem.EndColor",
        "ParticleSystem.Lifetime",
        "ParticleSystem.PlayOnAwake",
        "ParticleSystem.Spread",
        "ParticleSystem.Sprite",
        "ParticleSystem.StartColor",
        "ParticleSystem.StartSize",
        "ParticleSystem.StartSpeed",
        "ParticleSystem._maxParticles",
        "RectTransform._anchorMax",
        "RectTransform._anchorMin",
        "RectTransform._anchoredPosition",
        "RectTransform._pivot",
        "RectTransform._sizeDelta",
        "RectTransform._z",
        "Renderer.SortingOrder",
        "RigidBody._angularVelocity",
        "RigidBody._bodyType",
        "RigidBody._freezeRotation",
        "RigidBody._gravityScale",
        "RigidBody._mass",
        "RigidBody._simulated",
        "RigidBody._velocity",
        "ScrollRectList<TRow, TContext>.Axis",
        "ScrollRectList<TRow, TContext>.DecelerationRate",
        "ScrollRectList<TRow, TContext>.Padding",
        "ScrollRectList<TRow, TContext>.Spacing",
        "ScrollRectList<TRow, TContext>.WheelStep",
        "ScrollRectList<TRow, TContext>._cells",
        "ScrollRectList<TRow, TContext>._pool",
        "Selectable.DisabledColor",
        "Selectable.HighlightedColor",
        "Selectable.Interactable",
        "Selectable.NormalColor",
        "Selectable.PressedColor",
        "Selectable._targetGraphic",
        "Slider.Direction",
        "Slider._fillRect",
        "Slider._maxValue",
        "Slider._minValue",
        "Slider._value",
        "SpriteRenderer.Color",
        "SpriteRenderer.FlipX",
        "SpriteRenderer.FlipY",
        "SpriteRenderer.Sprite",
        "SurfaceEffector.Speed",
        "SurfaceEffector._forceScale",
    ];

    [Fact]
    public void EveryFieldTheEngineComponentsCopyIsListed() => ClonedFields.Verify(typeof(Component).Assembly, EngineFields);

    [Fact]
    public void TheListNamesCopiedFieldsByTheirClassAndLeavesRunTimeStateEventsAndDelegatesOut()
    {
        // The scan covers the whole test assembly, so names from components outside this class are
        // filtered out.
        var listed = ClonedFields.Of(typeof(ClonedFieldsTests).Assembly)
            .Where(name => name.StartsWith($"{nameof(ClonedFieldsTests)}.", StringComparison.Ordinal));

        // Sample derives from SampleBase<int>, yet Shared is expected once, under the open
        // SampleBase<T>. The comparison is ordered, so Of must return the names in this sequence:
        // a dot sorts before the B of SampleBase, and a capital before an underscore.
        Assert.Equal(["ClonedFieldsTests.Sample.Authored", "ClonedFieldsTests.Sample._plain", "ClonedFieldsTests.SampleBase<T>.Shared"], listed);
    }

    [Fact]
    public void AMismatchNamesTheAddedAndTheRemovedFieldsAndHowToDecide()
    {
        // Dropping a real name makes it copied but not listed; adding an invented one makes it
        // listed but not copied. The invented name goes to the end, out of alphabetical order, and
        // no other entry is reported, so the order of the expected list does not matter.
        var expected = EngineFields.Where(name => name != "Label._text").Append("Label._gone");

        var error = Assert.Throws<InvalidOperationException>(() => ClonedFields.Verify(typeof(Component).Assembly, expected));

        // The message has to use the platform's line ending for this split to work; element 0 is
        // the introduction, and the two sections follow it directly.
        var lines = error.Message.Split(Environment.NewLine);
        // A reported name comes indented, quoted and followed by a comma, the form an entry has in
        // EngineFields.
        Assert.Equal(["Copied but not listed:", "  \"Label._text\","], lines[1..3]);
        Assert.Equal(["Listed but no longer copied:", "  \"Label._gone\","], lines[3..5]);
        Assert.Contains("[NonSerialized]", error.Message, StringComparison.Ordinal);
    }

    private abstract class SampleBase<T> : Component
    {
        public T? Shared { get; set; }
    }

    private sealed class Sample : SampleBase<int>
    {
        [NonSerialized]
        private readonly List<int> _cache = [];

        /// <summary>
        /// Private but unmarked, so it is copied and listed: it is the attribute that keeps a field
        /// out, not its visibility.
        /// </summary>
        private int _plain;

        public event Action? Changed;

        public float Authored { get; set; }

        /// <summary>
        /// NonSerialized is valid on fields only, so the field target puts it on the property's
        /// backing field.
        /// </summary>
        [field: NonSerialized]
        public int Counter { get; set; }

        /// <summary>
        /// Left out of the list without an attribute, because its type is a delegate; the event
        /// above is left out the same way.
        /// </summary>
        public Action? Callback { get; set; }

        public int Use()
        {
            Changed?.Invoke();
            return _cache.Count + _plain++;
        }
    }
}
