/*
 * Covers opening, finding and closing packages in the modes that need no asset server. Tests that
 * go through run.Initialize also get their package set as the default, which the static loads on
 * BundleSystem depend on; the web mode test creates its package itself and so sets none. Package
 * names and the default are shared static state, so each test works inside its own run.
 */
using Stormdrop.Bundles.Tests.Fixtures;
using Stormdrop.Engine.Rendering;

namespace Stormdrop.Bundles.Tests;

public sealed class PlayModeTests
{
    [Fact]
    public void Simulation_mode_builds_the_sources_the_caller_names_and_is_refused_without_them()
    {
        using var run = new BundleTestRun();
        // Called for its side effect of writing the sources; the simulated build looks for a
        // subfolder named after the package.
        run.Source("main");
        var sources = Path.Combine(run.Root, "sources");

        var manifest = SimulatedBuild.Run("main", sources);
        var package = run.Initialize(new SimulationModeParameters(manifest));
        Assert.Equal(PlayMode.Simulation, package.PlayMode);
        Assert.Equal(OperationStatus.Succeeded, package.LoadAssetSync<SpriteAtlas>("sheets/ui").Status);

        // A missing source folder throws straight from the build, before there is a manifest or
        // package to initialise.
        var missing = Assert.Throws<InvalidOperationException>(() => SimulatedBuild.Run("other", sources));
        Assert.Contains($"{Path.Combine(sources, "other")} does not exist", missing.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Web_mode_is_refused_with_a_failed_operation()
    {
        using var run = new BundleTestRun();
        using var expected = LoggedErrors.Expect("The package \"web\" failed to initialise");
        var package = BundleSystem.CreatePackage("web");
        // The refusal arrives through the operation and not as an exception, so frames are stepped
        // before its status is read.
        var operation = package.InitializeAsync(new WebModeParameters());
        run.StepUntilDone(operation);
        Assert.Equal(OperationStatus.Failed, operation.Status);
        Assert.Equal("The package \"web\" cannot be initialised in web mode: no host here supports it", operation.Error);
    }

    [Fact]
    public void Packages_are_created_once_found_by_name_and_the_default_serves_the_static_loads()
    {
        using var run = new BundleTestRun();
        run.Build();
        // Building writes files but registers nothing, so both lookups give null until a package
        // is created.
        Assert.Null(BundleSystem.TryGetPackage("main"));
        Assert.Null(BundleSystem.GetPackage("main"));
        var package = run.Initialize(new OfflineModeParameters());
        Assert.Same(package, BundleSystem.GetPackage("main"));
        Assert.Throws<ArgumentException>(() => BundleSystem.CreatePackage("main"));
        // A name that would climb out of its folder is refused with the same exception type as a
        // duplicate.
        Assert.Throws<ArgumentException>(() => BundleSystem.CreatePackage("../main"));
        Assert.Equal(OperationStatus.Succeeded, BundleSystem.LoadAssetSync<Texture>("sprites/hero").Status);
        Assert.Equal("hello bundles", BundleSystem.LoadRawFileSync("texts/hello").GetRawFileText());
        var raw = BundleSystem.LoadRawFileAsync("texts/hello");
        run.StepUntil(() => raw.IsDone);
        Assert.Equal("hello bundles", raw.GetRawFileText());
    }

    [Fact]
    public void A_destroyed_package_frees_its_assets_and_its_name_opens_again_in_another_mode()
    {
        using var run = new BundleTestRun();
        run.Build();
        var first = run.Initialize(new OfflineModeParameters());
        var held = first.LoadAssetSync<Texture>("sprites/hero");
        var texture = held.GetAssetObject<Texture>()!;

        BundleSystem.DestroyPackage("main");
        // Destroying a name that is already gone must do nothing, so the repeat is deliberate.
        BundleSystem.DestroyPackage("main");

        // The handle was never released, so destroying the package frees assets still in use.
        Assert.True(texture.IsDestroyed);
        Assert.Null(BundleSystem.TryGetPackage("main"));
        Assert.Null(BundleSystem.DefaultPackage);
        var second = run.Initialize(new OfflineModeParameters());
        Assert.NotSame(first, second);
        Assert.True(second.IsInitialized);
        // A static load works again only because Initialize made the new package the default.
        Assert.Equal(OperationStatus.Succeeded, BundleSystem.LoadAssetSync<Texture>("sprites/hero").Status);
    }
}
