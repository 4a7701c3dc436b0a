/*
 * Checks how package loads behave while frames are stepped: the limit on work per frame, awaits, a
 * synchronous load overtaking an asynchronous one, the lifetime of shared assets and the placing
 * of clones. Each test makes its own BundleTestRun first, builds bundles into it, initialises a
 * package in offline mode and loads through handles. Asynchronous work moves on as the run steps
 * frames, so such tests wait through StepUntil or StepUntilDone before they look at results.
 */
using Stormdrop.Bundles.Loading;
using Stormdrop.Bundles.Tests.Fixtures;
using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Rendering;

namespace Stormdrop.Bundles.Tests;

public sealed class OperationTests
{
    [Fact]
    public void A_big_asynchronous_load_spreads_over_frames_each_within_the_time_slice_give_or_take_one_step()
    {
        using var run = new BundleTestRun();
        var source = Path.Combine(run.Root, "many");
        // The three-digit names must match the locations loaded below: i = 7 is written as
        // noise/n007.png and asked for as noise/n007, without the extension.
        for (var i = 0; i < 150; i++)
        {
            BundleTestRun.Write(source, $"noise/n{i:000}.png", Png.Noise(128, 128, i));
        }

        run.Build("many", source);
        var package = run.Initialize(new OfflineModeParameters(), "many");
        const long slice = 4;
        BundleSystem.SetOperationSystemMaxTimeSlice(slice);
        // ToList starts all 150 loads here, once. Left lazy, the query would start new loads each
        // time the handles were enumerated.
        var handles = Enumerable.Range(0, 150).Select(i => package.LoadAssetAsync<Texture>($"noise/n{i:000}")).ToList();
        var frames = new List<(TimeSpan Work, int Steps, TimeSpan LongestStep)>();
        // The condition doubles as the probe: each time it is evaluated it samples the scheduler's
        // last frame, before it tells whether all handles are done.
        run.StepUntil(() =>
        {
            // Frames without package work are left out, so the count below stands for frames that
            // really carried part of the load.
            if (OperationScheduler.LastFrame.Steps > 0)
            {
                frames.Add(OperationScheduler.LastFrame);
            }

            return handles.All(h => h.IsDone);
        });

        Assert.All(handles, h => Assert.Equal(OperationStatus.Succeeded, h.Status));
        // 150 decodes of 128 × 128 noise take far more than a few slices of 4 ms.
        Assert.True(frames.Count >= 5, $"the load took {frames.Count} frames with package work");
        var tolerance = TimeSpan.FromMilliseconds(1);
        // A step is not cut short once begun, so a frame may overrun by its longest step. With a
        // slice of 4 ms and a longest step of 3 ms, up to 4 + 3 + 1 = 8 ms passes.
        Assert.All(frames, f => Assert.True(f.Work <= TimeSpan.FromMilliseconds(slice) + f.LongestStep + tolerance,
            $"a frame did {f.Work.TotalMilliseconds:0.0} ms of work in {f.Steps} steps, the longest {f.LongestStep.TotalMilliseconds:0.0} ms"));
    }

    [Fact]
    public void Awaits_of_handles_and_operations_resume_on_the_frame_loop()
    {
        using var run = new BundleTestRun();
        run.Build();
        var package = BundleSystem.CreatePackage("main");
        var mainThread = Environment.CurrentManagedThreadId;
        var resumed = new List<(int Thread, bool MainContext, int Frame)>();

        // Runs on the calling thread up to its first unfinished await; the frames stepped below
        // carry it on. Each entry in the list records where and in which frame the code after an
        // await resumed.
        async Task Flow()
        {
            await package.InitializeAsync(new OfflineModeParameters());
            resumed.Add((Environment.CurrentManagedThreadId, SynchronizationContext.Current is MainThreadSynchronizationContext, Time.FrameCount));
            var handle = package.LoadAssetAsync<SpriteAtlas>("sheets/ui");
            await handle;
            resumed.Add((Environment.CurrentManagedThreadId, SynchronizationContext.Current is MainThreadSynchronizationContext, Time.FrameCount));
            Assert.Equal(OperationStatus.Succeeded, handle.Status);
            // Already done: the await goes on at once, in the same frame.
            await handle;
            resumed.Add((Environment.CurrentManagedThreadId, SynchronizationContext.Current is MainThreadSynchronizationContext, Time.FrameCount));
        }

        var flow = Flow();
        // Waits on the task and not on a handle, so a failed assertion inside Flow also ends the
        // wait and is reported by the next line.
        run.StepUntil(() => flow.IsCompleted);
        Assert.True(flow.IsCompletedSuccessfully, flow.Exception?.ToString());
        Assert.All(resumed, r => Assert.Equal((mainThread, true), (r.Thread, r.MainContext)));
        Assert.True(resumed[0].Frame > 0);
        // Entries 1 and 2 stand on either side of the await on the finished handle; equal frame
        // numbers show that it cost no frame.
        Assert.Equal(resumed[1].Frame, resumed[2].Frame);
    }

    [Fact]
    public void A_synchronous_load_of_an_asset_still_loading_asynchronously_finishes_that_load_at_once()
    {
        using var run = new BundleTestRun();
        run.Build();
        var package = run.Initialize(new OfflineModeParameters());
        // No frame is stepped between the two loads, so only the synchronous call can have
        // completed this handle.
        var pending = package.LoadAssetAsync<Font>("fonts/inter");
        var now = package.LoadAssetSync<Font>("fonts/inter");
        Assert.True(now.Status == OperationStatus.Succeeded, now.LastError);
        Assert.True(pending.IsDone);
        Assert.Same(pending.AssetObject, now.AssetObject);
    }

    [Fact]
    public void An_asset_and_its_bundle_are_freed_once_every_handle_is_released_and_unused_assets_are_unloaded()
    {
        using var run = new BundleTestRun();
        run.Build();
        var package = run.Initialize(new OfflineModeParameters());
        var first = package.LoadAssetSync<SpriteAtlas>("sheets/ui");
        var second = package.LoadAssetSync<SpriteAtlas>("sheets/ui");
        var atlas = first.GetAssetObject<SpriteAtlas>()!;
        Assert.Same(atlas, second.AssetObject);

        first.Release();
        // The second release of the same handle must not use up the hold of the other one: the
        // atlas has to survive the unload that follows.
        first.Release();
        package.UnloadUnusedAssets();
        Assert.True(EngineObject.IsAlive(atlas));
        Assert.Null(first.AssetObject);
        Assert.False(first.IsValid);
        Assert.Same(atlas, second.AssetObject);

        second.Release();
        package.UnloadUnusedAssets();
        // Releasing alone is not what is tested here: the atlas is checked after the unload, when
        // no handle holds it, and its texture must go with it.
        Assert.False(EngineObject.IsAlive(atlas));
        Assert.False(EngineObject.IsAlive(atlas.Texture));
        Assert.Equal((0, 0), (package.LoadedAssetCount, package.OpenBundleCount));
        // A load after the unload has to make a new object, not hand back the destroyed one.
        var again = package.LoadAssetSync<SpriteAtlas>("sheets/ui");
        Assert.NotSame(atlas, again.AssetObject);
        Assert.True(EngineObject.IsAlive(again.AssetObject));
    }

    [Fact]
    public void A_template_holds_the_assets_it_uses_until_it_is_freed_and_clones_are_placed_as_asked()
    {
        using var run = new BundleTestRun();
        run.Build();
        var package = run.Initialize(new OfflineModeParameters());
        var template = package.LoadAssetSync<GameObject>("prefabs/hero");
        var sprite = template.GetAssetObject<GameObject>()!.Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>()!.Sprite;

        var parent = new GameObject("Parent");
        parent.Transform.LocalPosition = new System.Numerics.Vector3(10, 0, 0);
        var local = template.InstantiateSync(parent.Transform);
        var world = template.InstantiateSync(parent.Transform, worldPositionStays: true);
        // The template's own position is (1, 2, 0). Taken as local to the parent at (10, 0, 0) it
        // gives (11, 2, 0); with worldPositionStays it remains (1, 2, 0) in the world.
        Assert.Equal(new System.Numerics.Vector3(11, 2, 0), local!.Transform.Position);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), world!.Transform.Position);
        Assert.False(local.IsTemplate);
        Assert.Same(sprite, local.Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>()!.Sprite);

        var later = template.InstantiateAsync();
        run.StepUntilDone(later);
        Assert.Equal(OperationStatus.Succeeded, later.Status);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), later.Result!.Transform.Position);
        var texture = package.LoadAssetSync<Texture>("sprites/hero");
        // On an asset that is no template the synchronous call returns null, while the
        // asynchronous one ends with an error text.
        Assert.Null(texture.InstantiateSync());
        var notTemplate = texture.InstantiateAsync();
        run.StepUntilDone(notTemplate);
        Assert.Contains("is not a template", notTemplate.Error, StringComparison.Ordinal);
        // Without this release the texture's handle would still hold its asset, and the final
        // count could not be zero.
        texture.Release();

        package.UnloadUnusedAssets();
        // No handle was opened for the sprite itself; the template's handle is what keeps it alive
        // through this unload.
        Assert.True(EngineObject.IsAlive(sprite));
        template.Release();
        package.UnloadUnusedAssets();
        Assert.False(EngineObject.IsAlive(sprite));
        Assert.Equal(0, package.LoadedAssetCount);
    }
}
