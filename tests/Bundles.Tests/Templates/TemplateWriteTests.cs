/*
 * Checks ObjectTemplate.Write, mostly by reading its output back. Platform builds a hierarchy with
 * many kinds of values, Write turns it into JSON using a function that gives each asset's
 * location, and Read restores it through a FixtureAssets holding the same assets, after which
 * HierarchyAssert compares the two. Other tests cover the compact output for untouched objects,
 * exact numbers, and the refusal of values that have no data form. The function and the resolver
 * must agree on locations, or the way back fails.
 */
using System.Numerics;
using System.Text;
using Stormdrop.Bundles.Templates;
using Stormdrop.Engine;
using Stormdrop.Engine.Animation;
using Stormdrop.Engine.Audio;
using Stormdrop.Engine.Physics;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.Resources;
using Stormdrop.Engine.UI;

namespace Stormdrop.Bundles.Tests.Templates;

public sealed class TemplateWriteTests
{
    /// <summary>
    /// Runs before each test; registering again is allowed, and without it neither Write nor Read
    /// would know TestSpring.
    /// </summary>
    public TemplateWriteTests() => TestSpring.Register();

    [Fact]
    public void A_hierarchy_made_in_code_reads_back_equal_from_what_write_gives()
    {
        var sheet = Texture.Solid("sheet", 64, 64, Color.White);
        var atlas = new SpriteAtlas("art/sheet", sheet);
        var still = atlas.Add("still", new SpriteRect(0, 0, 16, 16));
        var icon = Sprite.FromTexture(Texture.Solid("art/icon", 4, 4, Color.Red));
        var notes = new TextAsset("text/notes", "n"u8.ToArray());
        var hum = AudioClip.FromBytes("sfx/hum", ".wav", Wav());
        var assets = new FixtureAssets().Add("art/sheet", atlas).Add("art/icon", icon).Add("text/notes", notes).Add("sfx/hum", hum);
        // A sprite cut from an atlas needs the atlas location and its own name joined by "#". The
        // other assets are found by their names, which match the keys they were added under.
        string? Locate(EngineObject asset) => asset == still ? "art/sheet#still" : asset.Name;

        var original = Platform(still, icon, notes);
        // The clip is set here because Platform is not given one; its AudioSource has only plain
        // values.
        original.GetComponent<AudioSource>()!.Clip = hum;
        var label = new GameObject("Label", original.Transform).AddComponent<Label>();
        label.Text = "Level 50";
        label.Alignment = TextAnchor.UpperLeft;

        var json = ObjectTemplate.Write(original, Locate);
        var read = ObjectTemplate.Read(json, "platforms/fall", assets);

        HierarchyAssert.Equal(original, read);
        // HierarchyAssert judges by value, so this adds that the sprite is the very instance in
        // the atlas, not a copy.
        Assert.Same(still, read.GetComponent<SpriteRenderer>()!.Sprite);
        // Writing what was read must give the same text, so repeated saving doesn't change a
        // document. This also catches differences that the comparison by fields would not see.
        Assert.Equal(Encoding.UTF8.GetString(json), Encoding.UTF8.GetString(ObjectTemplate.Write(read, Locate)));
    }

    [Fact]
    public void Write_gives_only_what_differs_from_a_new_object_so_an_untouched_hierarchy_is_names_and_types_only()
    {
        var root = GameObject.CreateTemplate("Empty");
        root.AddComponent<BoxCollider>();
        var gone = Sprite.FromTexture(Texture.Solid("art/gone", 1, 1, Color.White));
        EngineObject.Destroy(gone);
        root.AddComponent<SpriteRenderer>().Sprite = gone;
        _ = new GameObject("Child", root.Transform);

        // No location function is passed, which works because the only asset set is the destroyed
        // sprite, and that is left out.
        var json = Encoding.UTF8.GetString(ObjectTemplate.Write(root));

        // A destroyed sprite is no sprite, as a renderer sees it.
        Assert.Equal(
            """{"format":1,"root":{"name":"Empty","components":[{"type":"BoxCollider"},{"type":"SpriteRenderer"}],"children":[{"name":"Child"}]}}""",
            json.Replace(" ", string.Empty, StringComparison.Ordinal).ReplaceLineEndings(string.Empty));
    }

    [Fact]
    public void Numbers_keep_their_exact_value_through_write_and_read()
    {
        // A fixed seed gives the same 500 sets of values on each run, so a failure can be
        // repeated.
        var random = new Random(12);
        var root = GameObject.CreateTemplate("Numbers");
        var springs = new List<TestSpring>();
        for (var i = 0; i < 500; i++)
        {
            var spring = root.AddComponent<TestSpring>();
            // Random bits reach very small and very large floats that ordinary random fractions
            // would miss. Patterns that stand for infinity or NaN can't be written, so the index
            // takes their place. Next() is never negative, so neither are these floats.
            spring.force = BitConverter.Int32BitsToSingle(random.Next()) is var f && float.IsFinite(f) ? f : i;
            spring.Precise = BitConverter.Int64BitsToDouble(random.NextInt64()) is var d && double.IsFinite(d) ? d : i;
            // Covers negative values too; the upper bound is exclusive, so long.MaxValue itself is
            // never drawn.
            spring.Seed = random.NextInt64(long.MinValue, long.MaxValue);
            springs.Add(spring);
        }

        var read = ObjectTemplate.Read(ObjectTemplate.Write(root), "numbers", new FixtureAssets());

        var readSprings = new List<TestSpring>();
        read.GetComponents(readSprings);
        // Compared without tolerance: a value that loses its last bit on the way through text
        // fails.
        Assert.Equal(springs.Select(s => (s.force, s.Precise, s.Seed)), readSprings.Select(s => (s.force, s.Precise, s.Seed)));
    }

    /// <summary>
    /// Each row holds a label for the failure text, an action that spoils an otherwise writable
    /// root, and the full expected message. The first row puts its component on a child, so the
    /// message must give the path "Root/Child". The enum row casts 7, which SpringMode doesn't
    /// define, since an enum variable can hold any number of its underlying type.
    /// </summary>
    public static TheoryData<string, Action<GameObject>, string> Unwritable => new()
    {
        {
            "an unregistered component", root => new GameObject("Child", root.Transform).AddComponent<Unregistered>(),
            "Object \"Root/Child\": Stormdrop.Bundles.Tests.Templates.TemplateWriteTests+Unregistered is not registered for templates; register it with TemplateComponents.Register."
        },
        {
            "a changed field without a data form", root => root.AddComponent<Animator>().Controller = new AnimatorController(),
            "Object \"Root\", field \"Animator.Controller\": its AnimatorController value has no data form."
        },
        {
            "a number that is not finite", root => root.AddComponent<TestSpring>().force = float.NaN,
            "Object \"Root\", field \"Test.Spring.force\": NaN is not a finite number."
        },
        {
            "an asset without a location", root => root.AddComponent<SpriteRenderer>().Sprite = Sprite.FromTexture(Texture.Solid("", 1, 1, Color.White)),
            "Object \"Root\", field \"SpriteRenderer.Sprite\": the sprite \"\" has no location in the package."
        },
        {
            "an enum value without a name", root => root.AddComponent<TestSpring>().Mode = (SpringMode)7,
            "Object \"Root\", field \"Test.Spring.Mode\": 7 is not a named SpringMode value."
        },
    };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void A_hierarchy_holding_what_the_form_cannot_hold_is_refused_naming_the_object_and_field(string what, Action<GameObject> spoil, string message)
    {
        var root = GameObject.CreateTemplate("Root");
        spoil(root);

        // The function returns null for an asset with an empty name, which is how the row with the
        // unnamed texture comes to have no location.
        var error = Assert.Throws<InvalidOperationException>(() => ObjectTemplate.Write(root, asset => asset.Name.Length == 0 ? null : asset.Name));

        // Not Assert.Equal, so that the failure text can start with the label of the case.
        Assert.True(message == error.Message, $"{what}: {error.Message}");
    }

    /// <summary>A platform as the play field builds them, with a field of every kind on a game component.</summary>
    private static GameObject Platform(Sprite still, Sprite icon, TextAsset notes)
    {
        var template = GameObject.CreateTemplate("Fall");
        template.Tag = "Platform";
        template.Layer = 8;
        template.Transform.LocalScale = new Vector3(1.5f, 1, 1);
        var body = template.AddComponent<RigidBody>();
        body.BodyType = RigidBodyType.Kinematic;
        body.FreezeRotation = true;
        body.Mass = 3;
        var box = template.AddComponent<BoxCollider>();
        box.Size = new Vector2(1.2f, 0.2f);
        box.Offset = new Vector2(0, -0.1f);
        var renderer = template.AddComponent<SpriteRenderer>();
        renderer.Sprite = still;
        renderer.Color = new Color(0.45f, 0.6f, 0.75f);
        renderer.SortingOrder = -1;
        template.AddComponent<SurfaceEffector>().ForceScale = 0.25f;
        var audio = template.AddComponent<AudioSource>();
        audio.Loop = true;
        audio.Volume = 0.3f;
        audio.Enabled = false;
        var spring = template.AddComponent<TestSpring>();
        // One third has no finite decimal form, so it survives only if enough digits are written.
        // 1e-7 and 12345.678 below test the same at other magnitudes.
        spring.force = 1f / 3;
        spring.Anchor = new Vector3(-0.1f, 1e-7f, 12345.678f);
        spring.Armed = true;
        // The lowest long has no positive counterpart, so a reader that parsed the digits first
        // and negated them afterwards would overflow.
        spring.Seed = long.MinValue;
        spring.Precise = Math.PI;
        // A quote must be escaped in JSON, as must the line break and quotes in Label below, which
        // also has letters beyond ASCII.
        spring.Key = '"';
        spring.Charges = -7;
        spring.Label = "line\nbreak \"quoted\" ünï";
        spring.Mode = SpringMode.Hard;
        spring.Direction = new Vector2(0, -1);
        spring.Tint = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        spring.Icon = icon;
        spring.Notes = notes;

        var pad = new GameObject("Pad", template.Transform);
        pad.Transform.LocalPosition = new Vector3(0, 0.25f, 0);
        pad.Transform.LocalRotation = -30;
        var circle = pad.AddComponent<CircleCollider>();
        circle.Radius = 0.15f;
        circle.IsTrigger = true;
        circle.Bounciness = 0.5f;
        var edge = new GameObject("Edge", pad.Transform).AddComponent<EdgeCollider>();
        edge.SetPoints([new Vector2(-0.34f, 0), new Vector2(0, 0.05f), new Vector2(0.34f, 0)]);
        var spare = new GameObject("Spare", template.Transform);
        spare.SetActive(false);
        // Null differs from the default "spring", so it must be written out; if it were skipped
        // like an unset value, reading would bring "spring" back.
        spare.AddComponent<TestSpring>().Label = null;
        return template;
    }

    /// <summary>A WAV file of a few silent 16-bit mono samples.</summary>
    private static byte[] Wav()
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        const int samples = 8;
        writer.Write("RIFF"u8);
        // The RIFF size counts what follows this field: 4 bytes for "WAVE", 24 for the format
        // chunk, 8 for the data header and 16 for the samples, which makes 52.
        writer.Write(36 + (samples * 2));
        writer.Write("WAVEfmt "u8);
        // The format chunk is 16 bytes long: PCM, one channel, 8000 samples a second, 16000 bytes
        // a second (8000 × 2), 2 bytes per frame and 16 bits per sample. These values depend on
        // one another and must change together.
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(8000);
        writer.Write(16000);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(samples * 2);
        writer.Write(new byte[samples * 2]);
        // Passes on whatever the writer still holds before the stream's bytes are copied.
        writer.Flush();
        return stream.ToArray();
    }

    /// <summary>
    /// Must stay unregistered, since the first Unwritable row expects Write to refuse it. Its
    /// nesting is why the message has a "+" in the type name.
    /// </summary>
    private sealed class Unregistered : Component
    {
    }
}
