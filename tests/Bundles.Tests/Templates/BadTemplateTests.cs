/*
 * Feeds ObjectTemplate.Read with broken template documents and checks that each is refused with an
 * exact message and adds no root object to the active scene. The table holds pairs of a document
 * and the start of its message, from the document level down to single fields, asset references
 * and limits. Doc, Nested and Deep build the JSON, so that a row shows just the part that is
 * wrong. A separate test reads a hierarchy of exactly the greatest depth, the good side of the
 * limit whose bad side is in the table.
 */
using System.Text;
using Stormdrop.Bundles.Templates;
using Stormdrop.Engine;

namespace Stormdrop.Bundles.Tests.Templates;

public sealed class BadTemplateTests
{
    // A valid template with blanks after it, one byte over the limit.
    private static readonly string Oversized = Doc("""{"name":"A"}""").PadRight(ObjectTemplate.MaxDocumentBytes + 1);

    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs before each row and Register
    /// has to bear repeated calls. The rows that use the type Test.Spring depend on it; plain
    /// "Spring" stays unknown.
    /// </summary>
    public BadTemplateTests() => TestSpring.Register();

    /// <summary>
    /// Each message is matched by its start, so the JSON rows can end at "not valid JSON: " and
    /// leave out the parser's own words. Objects are named by their path: the second child of A,
    /// having no name, is A/children[1], and a component put in by Nested sits at A/B/C. A key
    /// doubled in the root object is reported under "root" even though its name is A. The depth row
    /// nests one level more than allowed and expects a path of that many L's. The oversized row can
    /// use the string's length as its byte count because the text is plain ASCII.
    /// </summary>
    public static TheoryData<string, string> BadDocuments => new()
    {
        // The document
        { """{"format":1,"root":""", "Template \"bad\": not valid JSON: " },
        { "[]", "Template \"bad\": expected a template document, a JSON object." },
        { """{"root":{"name":"A"}}""", "Template \"bad\": \"format\" is missing." },
        { """{"format":1}""", "Template \"bad\": \"root\" is missing." },
        { """{"format":2,"root":{"name":"A"}}""", "Template \"bad\": format 2 is not 1, the one this reader knows." },
        { """{"format":1,"root":{"name":"A"},"extra":1}""", "Template \"bad\": unknown key \"extra\" (the document has \"format\" and \"root\")." },
        { """{"format":1,"root":{"name":"A"} /* note */}""", "Template \"bad\": not valid JSON: " },

        // Objects
        { Doc("""{"layer":1}"""), "Template \"bad\", object \"root\", field \"name\": every object needs a name, a string." },
        { Doc("""{"name":"A","children":[{"name":"B"},{"tag":"x"}]}"""), "Template \"bad\", object \"A/children[1]\", field \"name\": every object needs a name, a string." },
        { Doc("""{"name":"A","positon":[0,0,0]}"""), "Template \"bad\", object \"A\", field \"positon\": unknown key; an object has name, tag, layer, active, position, rotation, scale, components and children." },
        { Doc("""{"name":"A","layer":1,"layer":2}"""), "Template \"bad\", object \"root\", field \"layer\": the key appears twice." },
        { Doc("""{"name":"A","layer":40}"""), "Template \"bad\", object \"A\", field \"layer\": 40 is not a layer from 0 to 31." },
        { Doc("""{"name":"A","layer":"8"}"""), "Template \"bad\", object \"A\", field \"layer\": expected a whole number from -2147483648 to 2147483647." },
        { Doc("""{"name":"A","tag":null}"""), "Template \"bad\", object \"A\", field \"tag\": expected a string." },
        { Doc("""{"name":"A","position":[1,2]}"""), "Template \"bad\", object \"A\", field \"position\": expected an array of 3 numbers." },
        { Doc("""{"name":"A","children":{}}"""), "Template \"bad\", object \"A\", field \"children\": expected an array of objects." },

        // Components
        { Doc("""{"name":"A","components":[{"type":"Spring"}]}"""), "Template \"bad\", object \"A\", field \"components[0].type\": unknown component \"Spring\"; a game registers its own with TemplateComponents.Register." },
        { Doc("""{"name":"A","components":[{"type":"Transform"}]}"""), "Template \"bad\", object \"A\", field \"components[0].type\": the transform is the object's position, rotation and scale, not a component entry." },
        { Doc("""{"name":"A","components":[{"fields":{}}]}"""), "Template \"bad\", object \"A\", field \"components[0].type\": every component needs a type, the name it is registered under." },
        { Doc("""{"name":"A","components":[{"type":"BoxCollider","enabled":"no"}]}"""), "Template \"bad\", object \"A\", field \"components[0].enabled\": expected true or false." },
        { Doc("""{"name":"A","components":[{"type":"BoxCollider","size":[1,1]}]}"""), "Template \"bad\", object \"A\", field \"components[0].size\": unknown key; a component has type, enabled and fields." },

        // Fields
        { Nested("""{"type":"BoxCollider","fields":{"Sise":[1,1]}}"""), "Template \"bad\", object \"A/B/C\", field \"BoxCollider.Sise\": BoxCollider has no settable field of that name." },
        { Nested("""{"type":"RigidBody","fields":{"Position":[1,1]}}"""), "Template \"bad\", object \"A/B/C\", field \"RigidBody.Position\": the field is read-only." },
        { Nested("""{"type":"Test.Spring","fields":{"Awakened":1}}"""), "Template \"bad\", object \"A/B/C\", field \"Test.Spring.Awakened\": the field is read-only." },
        { Nested("""{"type":"Test.Spring","fields":{"RuntimeCounter":1}}"""), "Template \"bad\", object \"A/B/C\", field \"Test.Spring.RuntimeCounter\": Test.Spring has no settable field of that name." },
        { Nested("""{"type":"Animator","fields":{"Controller":null}}"""), "Template \"bad\", object \"A/B/C\", field \"Animator.Controller\": AnimatorController fields have no data form." },
        { Nested("""{"type":"BoxCollider","fields":{"IsTrigger":1}}"""), "Template \"bad\", object \"A/B/C\", field \"BoxCollider.IsTrigger\": expected true or false." },
        { Nested("""{"type":"BoxCollider","fields":{"Size":[1,1],"Size":[2,2]}}"""), "Template \"bad\", object \"A/B/C\", field \"components[0].fields.Size\": the key appears twice." },
        { Nested("""{"type":"RigidBody","fields":{"BodyType":"Kinematik"}}"""), "Template \"bad\", object \"A/B/C\", field \"RigidBody.BodyType\": \"Kinematik\" is not a RigidBodyType: expected one of \"Dynamic\", \"Kinematic\", \"Static\"." },
        { Nested("""{"type":"RigidBody","fields":{"BodyType":"1"}}"""), "Template \"bad\", object \"A/B/C\", field \"RigidBody.BodyType\": \"1\" is not a RigidBodyType: expected one of \"Dynamic\", \"Kinematic\", \"Static\"." },
        { Nested("""{"type":"Test.Spring","fields":{"Charges":1.5}}"""), "Template \"bad\", object \"A/B/C\", field \"Test.Spring.Charges\": expected a whole number from -2147483648 to 2147483647." },
        { Nested("""{"type":"Test.Spring","fields":{"Seed":1e30}}"""), "Template \"bad\", object \"A/B/C\", field \"Test.Spring.Seed\": expected a whole number from -9223372036854775808 to 9223372036854775807." },
        { Nested("""{"type":"Test.Spring","fields":{"force":"fast"}}"""), "Template \"bad\", object \"A/B/C\", field \"Test.Spring.force\": expected a number." },
        { Nested("""{"type":"Test.Spring","fields":{"force":1e39}}"""), "Template \"bad\", object \"A/B/C\", field \"Test.Spring.force\": expected a number." },
        { Nested("""{"type":"Test.Spring","fields":{"Key":"ab"}}"""), "Template \"bad\", object \"A/B/C\", field \"Test.Spring.Key\": expected a string of one character." },
        { Nested("""{"type":"Test.Spring","fields":{"Label":7}}"""), "Template \"bad\", object \"A/B/C\", field \"Test.Spring.Label\": expected a string or null." },
        { Nested("""{"type":"Test.Spring","fields":{"Tint":[1,0]}}"""), "Template \"bad\", object \"A/B/C\", field \"Test.Spring.Tint\": expected [r, g, b] or [r, g, b, a], numbers." },
        { Nested("""{"type":"Test.Spring","fields":{"Direction":[0,1,0]}}"""), "Template \"bad\", object \"A/B/C\", field \"Test.Spring.Direction\": expected an array of 2 numbers." },
        { Nested("""{"type":"EdgeCollider","fields":{"Points":[[0,0],[1]]}}"""), "Template \"bad\", object \"A/B/C\", field \"EdgeCollider.Points\": expected an array of [x, y] points." },

        // Values the component itself refuses
        { Nested("""{"type":"EdgeCollider","fields":{"Points":[[0,0]]}}"""), "Template \"bad\", object \"A/B/C\", field \"EdgeCollider.Points\": An edge collider needs at least two points. (Parameter 'points')." },
        { Nested("""{"type":"BoxCollider","fields":{"Size":[-1,1]}}"""), "Template \"bad\", object \"A/B/C\", field \"BoxCollider.Size\": value ('-1') must be a non-negative value." },

        // Asset references
        { Nested("""{"type":"SpriteRenderer","fields":{"Sprite":"hero"}}"""), "Template \"bad\", object \"A/B/C\", field \"SpriteRenderer.Sprite\": expected an asset reference, an object with one of the keys \"texture\", \"sprite\", \"atlas\", \"audio\", \"font\", \"text\" and the asset's location." },
        { Nested("""{"type":"SpriteRenderer","fields":{"Sprite":{"sprite":"a","texture":"b"}}}"""), "Template \"bad\", object \"A/B/C\", field \"SpriteRenderer.Sprite\": expected an asset reference, an object with one of the keys \"texture\", \"sprite\", \"atlas\", \"audio\", \"font\", \"text\" and the asset's location." },
        { Nested("""{"type":"SpriteRenderer","fields":{"Sprite":{"audio":"sfx/jump"}}}"""), "Template \"bad\", object \"A/B/C\", field \"SpriteRenderer.Sprite\": expected a sprite reference ({\"sprite\": \"location\"}), not \"audio\"." },
        { Nested("""{"type":"SpriteRenderer","fields":{"Sprite":{"sprite":"../hero"}}}"""), "Template \"bad\", object \"A/B/C\", field \"SpriteRenderer.Sprite\": \"../hero\" is not an asset location in the package." },
        { Nested("""{"type":"SpriteRenderer","fields":{"Sprite":{"sprite":"/etc/hero"}}}"""), "Template \"bad\", object \"A/B/C\", field \"SpriteRenderer.Sprite\": \"/etc/hero\" is not an asset location in the package." },
        { Nested("""{"type":"SpriteRenderer","fields":{"Sprite":{"sprite":"art\\hero"}}}"""), "Template \"bad\", object \"A/B/C\", field \"SpriteRenderer.Sprite\": \"art\\hero\" is not an asset location in the package." },
        { Nested("""{"type":"SpriteRenderer","fields":{"Sprite":{"sprite":"art/\u0000hero"}}}"""), "Template \"bad\", object \"A/B/C\", field \"SpriteRenderer.Sprite\": \"art/\0hero\" is not an asset location in the package." },
        { Nested("""{"type":"SpriteRenderer","fields":{"Sprite":{"sprite":"art/sheet#"}}}"""), "Template \"bad\", object \"A/B/C\", field \"SpriteRenderer.Sprite\": \"art/sheet#\" names no sprite after '#'." },

        // Limits
        { Doc(Deep(ObjectTemplate.MaxObjectDepth + 1)), $"Template \"bad\", object \"{string.Join('/', Enumerable.Repeat("L", ObjectTemplate.MaxObjectDepth + 1))}\": objects nest deeper than 64 levels." },
        { Oversized, $"Template \"bad\": the document is {Oversized.Length} bytes, more than the {ObjectTemplate.MaxDocumentBytes} a template may have." },
    };

    /// <summary>
    /// Runs once for each row of the table. A new row needs the full path and field in its message,
    /// since a fault reported at the wrong place must fail the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void A_bad_document_is_refused_naming_the_template_object_and_field_and_leaves_nothing_in_the_scene(string json, string message)
    {
        // Taken before the read, because the check at the end compares the scene with its state at
        // this point and not with an empty scene.
        var scene = SceneManager.ActiveScene;
        var roots = scene.RootCount;

        // The text is turned into UTF-8 because Read takes bytes, the unit in which the size limit
        // is counted as well. Throws accepts exactly InvalidDataException, so an ArgumentException
        // from a component, such as the one for an edge collider with a single point, has to
        // arrive wrapped.
        var error = Assert.Throws<InvalidDataException>(() => ObjectTemplate.Read(Encoding.UTF8.GetBytes(json), "bad", new FixtureAssets()));

        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
        // Many rows fail deep inside the tree, when A and B have already been read; an object left
        // behind at the top of the scene would raise this count.
        Assert.Equal(roots, scene.RootCount);
    }

    /// <summary>
    /// Together with the depth row of the table this pins the limit from both sides: the greatest
    /// depth reads, one level more is refused.
    /// </summary>
    [Fact]
    public void A_hierarchy_as_deep_as_the_limit_reads()
    {
        var root = ObjectTemplate.Read(Encoding.UTF8.GetBytes(Doc(Deep(ObjectTemplate.MaxObjectDepth))), "deep", new FixtureAssets());

        // The root counts as level one, so a template without children has depth 1.
        var depth = 1;
        // Following the first child is enough, as Deep gives each object at most one.
        for (var t = root.Transform; t.ChildCount > 0; t = t.GetChild(0))
        {
            depth++;
        }

        // Guards against a reader that accepts the document but drops its innermost objects.
        Assert.Equal(ObjectTemplate.MaxObjectDepth, depth);
    }

    /// <summary>
    /// Wraps the JSON of a root object into a document of format 1. With two dollar signs the
    /// double braces mark the inserted value and single ones are plain text: {"name":"A"} becomes
    /// {"format":1,"root":{"name":"A"}}.
    /// </summary>
    private static string Doc(string root) => $$"""{"format":1,"root":{{root}}}""";

    /// <summary>
    /// Puts one component on the third object of a chain, so its errors must carry the path A/B/C,
    /// and the index components[0] where the entry itself is meant. The component's JSON goes in
    /// unchecked, which lets a row pass doubled keys.
    /// </summary>
    private static string Nested(string component) =>
        Doc($$"""{"name":"A","children":[{"name":"B","children":[{"name":"C","components":[{{component}}]}]}]}""");

    /// <summary>
    /// Builds a chain of objects, all named L, with the given number of levels counting the root.
    /// Deep(2) gives {"name":"L","children":[{"name":"L" }]}. It needs at least one level: zero
    /// gives an empty text, which is not an object.
    /// </summary>
    private static string Deep(int levels)
    {
        var json = new StringBuilder();
        for (var i = 0; i < levels; i++)
        {
            // All levels but the last open a children array and leave it open; the last has only a
            // name. The blank after that name keeps its quote apart from the three that end the
            // raw string, and JSON ignores it.
            json.Append(i == levels - 1 ? """{"name":"L" """ : """{"name":"L","children":[""");
        }

        for (var i = 0; i < levels; i++)
        {
            // Closes from the inside out: the innermost object has no array and needs just a
            // brace, each one around it a bracket and a brace. Both loops must run the same number
            // of times, or the JSON is left unbalanced.
            json.Append(i == 0 ? "}" : "]}");
        }

        return json.ToString();
    }
}
