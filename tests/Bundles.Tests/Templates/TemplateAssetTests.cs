/*
 * Checks how templates deal with the assets their fields refer to, by two routes.
 * ObjectTemplate.Read resolves each reference through a FixtureAssets and must refuse one that is
 * absent, destroyed or of the wrong type. ObjectTemplate.References takes only the JSON, without a
 * resolver, and lists what the document asks for. Both routes report errors as
 * InvalidDataException, and the tests compare the whole message, so rewording a message means
 * changing the expected text here.
 */
using System.Text;
using Stormdrop.Bundles.Templates;
using Stormdrop.Engine;
using Stormdrop.Engine.Audio;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.Resources;

namespace Stormdrop.Bundles.Tests.Templates;

public sealed class TemplateAssetTests
{
    /// <summary>
    /// LOCATION is swapped for each case's location. The sprite sits on a child object, so the
    /// expected messages prove that the path is built down the hierarchy, as in "Hero/Body".
    /// </summary>
    private const string Hero = """
        {"format": 1, "root": {"name": "Hero", "children": [{"name": "Body", "components": [
          {"type": "SpriteRenderer", "fields": {"Sprite": {"sprite": "LOCATION"}}}]}]}}
        """;

    /// <summary>
    /// A "#" parts an atlas location from a sprite name; without it the whole text is a sprite's
    /// location. So "art/texture" fails for not being a sprite, while "art/texture#hero" fails for
    /// not being an atlas, though both find the same Texture.
    /// </summary>
    public static TheoryData<string, string> Unresolved => new()
    {
        { "sprites/hero", "Template \"actors/hero\", object \"Hero/Body\", field \"SpriteRenderer.Sprite\": missing asset: the package has no sprite at \"sprites/hero\"." },
        { "art/sheet#hero", "Template \"actors/hero\", object \"Hero/Body\", field \"SpriteRenderer.Sprite\": the sprite atlas \"art/sheet\" has no sprite \"hero\"." },
        { "art/texture", "Template \"actors/hero\", object \"Hero/Body\", field \"SpriteRenderer.Sprite\": \"art/texture\" is a Texture, not a sprite." },
        { "art/texture#hero", "Template \"actors/hero\", object \"Hero/Body\", field \"SpriteRenderer.Sprite\": \"art/texture\" is a Texture, not a sprite atlas." },
        { "sprites/gone", "Template \"actors/hero\", object \"Hero/Body\", field \"SpriteRenderer.Sprite\": missing asset: the package has no sprite at \"sprites/gone\"." },
    };

    [Theory]
    [MemberData(nameof(Unresolved))]
    public void An_asset_the_resolver_does_not_give_as_the_field_needs_it_is_refused(string location, string message)
    {
        var texture = Texture.Solid("art/texture", 4, 4, Color.White);
        var gone = Sprite.FromTexture(texture);
        // The resolver still hands out this destroyed sprite, so "sprites/gone" shows that a
        // destroyed asset is reported as missing, just like "sprites/hero", which was never added.
        EngineObject.Destroy(gone);
        // The atlas is added without any sprites, so "art/sheet#hero" finds the atlas and fails
        // one step later, on the sprite's name.
        var assets = new FixtureAssets().Add("art/sheet", new SpriteAtlas("art/sheet", texture)).Add("art/texture", texture).Add("sprites/gone", gone);

        var error = Assert.Throws<InvalidDataException>(() => ObjectTemplate.Read(Encoding.UTF8.GetBytes(Hero.Replace("LOCATION", location, StringComparison.Ordinal)), "actors/hero", assets));

        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void References_lists_every_asset_with_the_type_it_loads_as_without_knowing_the_components()
    {
        // The two Game components are not registered by this test, so a reference has to be
        // recognised by its shape, an object with a key such as "sprite" or "font". The color
        // array, the number, the plain string and the null are mixed in to show that they yield no
        // reference.
        const string json = """
            {"format": 1, "root": {"name": "Hero",
              "components": [
                {"type": "SpriteRenderer", "fields": {"Sprite": {"sprite": "sprites/hero"}, "Color": [1, 1, 1]}},
                {"type": "Game.NotRegistered", "fields": {"icon": {"sprite": "ui/icons#star"}, "count": 3, "name": "x", "speech": null}}
              ],
              "children": [{"name": "Voice", "components": [
                {"type": "AudioSource", "fields": {"Clip": {"audio": "sfx/jump"}}},
                {"type": "Game.Caption", "fields": {"font": {"font": "fonts/main"}, "lines": {"text": "text/lines"}, "sheet": {"atlas": "art/sheet"}, "image": {"texture": "art/bg"}}}
              ]}]}}
            """;

        var references = ObjectTemplate.References(Encoding.UTF8.GetBytes(json));

        // The order is that of the document, with an object's own components before its children.
        // "ui/icons#star" comes out as the location "ui/icons", the type SpriteAtlas and the
        // sprite name "star", whereas a plain sprite location keeps the type Sprite and a null
        // name.
        Assert.Equal(
            [
                new TemplateAssetReference("sprites/hero", typeof(Sprite), null, "Hero", "SpriteRenderer.Sprite"),
                new TemplateAssetReference("ui/icons", typeof(SpriteAtlas), "star", "Hero", "Game.NotRegistered.icon"),
                new TemplateAssetReference("sfx/jump", typeof(AudioClip), null, "Hero/Voice", "AudioSource.Clip"),
                new TemplateAssetReference("fonts/main", typeof(Font), null, "Hero/Voice", "Game.Caption.font"),
                new TemplateAssetReference("text/lines", typeof(TextAsset), null, "Hero/Voice", "Game.Caption.lines"),
                new TemplateAssetReference("art/sheet", typeof(SpriteAtlas), null, "Hero/Voice", "Game.Caption.sheet"),
                new TemplateAssetReference("art/bg", typeof(Texture), null, "Hero/Voice", "Game.Caption.image"),
            ],
            references);
    }

    /// <summary>
    /// The cases are a location that climbs out of the package, an unknown reference key and a
    /// child without a name. The nameless child can't be called by name in the path, so the message
    /// gives its index: "A/children[0]".
    /// </summary>
    [Theory]
    [InlineData("""{"format": 1, "root": {"name": "A", "components": [{"type": "Game.X", "fields": {"icon": {"sprite": "../../x"}}}]}}""", "Template \"shop/item\", object \"A\", field \"Game.X.icon\": \"../../x\" is not an asset location in the package.")]
    [InlineData("""{"format": 1, "root": {"name": "A", "components": [{"type": "Game.X", "fields": {"icon": {"picture": "x"}}}]}}""", "Template \"shop/item\", object \"A\", field \"Game.X.icon\": expected an asset reference, an object with one of the keys \"texture\", \"sprite\", \"atlas\", \"audio\", \"font\", \"text\" and the asset's location.")]
    [InlineData("""{"format": 1, "root": {"name": "A", "children": [{"layer": 2}]}}""", "Template \"shop/item\", object \"A/children[0]\", field \"name\": every object needs a name, a string.")]
    public void References_refuses_a_document_a_read_would_refuse_for_its_shape(string json, string message)
    {
        // The second argument is the template name that the message opens with; the listing test
        // above leaves it out.
        var error = Assert.Throws<InvalidDataException>(() => ObjectTemplate.References(Encoding.UTF8.GetBytes(json), "shop/item"));

        Assert.Equal(message, error.Message);
    }
}
