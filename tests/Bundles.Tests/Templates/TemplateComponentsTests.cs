/*
 * Checks that TemplateComponents keeps names and component classes paired one to one.
 * Registrations are static and outlast a test, so Impostor must never be registered successfully:
 * the closing checks rely on templates not knowing it.
 */
using System.Text;
using Stormdrop.Bundles.Templates;
using Stormdrop.Engine;

namespace Stormdrop.Bundles.Tests.Templates;

public sealed class TemplateComponentsTests
{
    [Fact]
    public void A_name_stands_for_one_class_and_a_class_has_one_name()
    {
        TestSpring.Register();
        // Repeating the same pair must pass, since several test classes each register TestSpring.
        TestSpring.Register();

        Assert.Equal(
            "The template component name \"Test.Spring\" already stands for Stormdrop.Bundles.Tests.Templates.TestSpring.",
            Assert.Throws<InvalidOperationException>(() => TemplateComponents.Register<Impostor>(TestSpring.TemplateName)).Message);
        Assert.Equal(
            "The template component name \"SpriteRenderer\" already stands for Stormdrop.Engine.Rendering.SpriteRenderer.",
            Assert.Throws<InvalidOperationException>(() => TemplateComponents.Register<Impostor>("SpriteRenderer")).Message);
        // The other direction: the name "Spring" is free, but the class already has one.
        Assert.Equal(
            "Stormdrop.Bundles.Tests.Templates.TestSpring is already registered for templates as \"Test.Spring\".",
            Assert.Throws<InvalidOperationException>(() => TemplateComponents.Register<TestSpring>("Spring")).Message);
        // Refused are an empty name, a leading digit, a space and a slash.
        foreach (var bad in (string[])["", "1Spring", "Game Spring", "Game/Spring"])
        {
            Assert.Throws<ArgumentException>(() => TemplateComponents.Register<Impostor>(bad));
        }

        // The refused names registered nothing: the impostor is still unknown to templates.
        var json = Encoding.UTF8.GetBytes("""{"format": 1, "root": {"name": "A", "components": [{"type": "Spring"}]}}""");
        // "Spring" was refused for TestSpring above, so a document using it must still fail.
        Assert.Throws<InvalidDataException>(() => ObjectTemplate.Read(json, "t", new FixtureAssets()));
        Assert.Throws<InvalidOperationException>(() => ObjectTemplate.Write(GameObject.CreateTemplate("A").AddComponent<Impostor>().GameObject));
    }

    private sealed class Impostor : Component
    {
    }
}
