/*
 * Checks how the shared asset entry point behaves with no loader installed and after a loader is
 * replaced. NamedLoader writes each request to a list shared between loaders, so one sequence
 * shows which loader served what. The loader is static state, and the first test depends on none
 * being installed when it starts.
 */
using Engine;
using Orvo.SDK.Framework.Utils.Resources;

namespace Orvo.Tests.Utils;

public sealed class AssetUtilsTests : OrvoTest
{
    private sealed class NamedLoader(string name, List<string> calls) : IAssetLoader
    {
        public Task<EngineObject?> LoadObject(string key)
        {
            calls.Add($"{name} object {key}");
            return Task.FromResult<EngineObject?>(null);
        }

        public Task<Sprite?> LoadSprite(string spriteNameOrPath, string? atlasPath)
        {
            // A null atlas path is formatted as nothing, which leaves the trailing space seen in
            // the expected "A sprite s1 ".
            calls.Add($"{name} sprite {spriteNameOrPath} {atlasPath}");
            return Task.FromResult<Sprite?>(null);
        }

        public Task<Font?> LoadFont(string key)
        {
            calls.Add($"{name} font {key}");
            return Task.FromResult<Font?>(null);
        }
    }

    [Fact]
    public async Task Without_a_loader_requests_complete_with_null_and_warn_once_per_kind()
    {
        var assets = AssetUtils.Instance;
        // Two rounds over three kinds of request make six calls but must log three warnings, one
        // for each kind. The sprite task is already complete when returned, so callers do not wait
        // for a loader to appear.
        for (var i = 0; i < 2; i++)
        {
            var sprite = assets.LoadSprite("icons/close", "atlas");
            Assert.True(sprite.IsCompletedSuccessfully);
            Assert.Null(await sprite);
            Assert.Null(await assets.LoadObject("Dialog"));
            Assert.Null(await assets.LoadFont("Title"));
        }
        Assert.Equal(3, LogMessages(LogLevel.Warning).Count(m => m.Contains("no asset loader installed", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_second_loader_takes_every_later_request_of_the_shared_instance()
    {
        var calls = new List<string>();
        var kept = AssetUtils.Instance; // as a widget made before the second loader holds it
        AssetUtils.Initialize(new NamedLoader("A", calls));
        await kept.LoadSprite("s1", null);
        // Initialize swaps the loader inside the existing instance and does not create a new one.
        // Were the instance replaced, the reference held in kept would go on sending requests to
        // loader A.
        AssetUtils.Initialize(new NamedLoader("B", calls));
        await kept.LoadSprite("s2", "atlas");
        await kept.LoadObject("o");
        await kept.LoadFont("f");

        Assert.Same(kept, AssetUtils.Instance);
        Assert.Equal(new[] { "A sprite s1 ", "B sprite s2 atlas", "B object o", "B font f" }, calls);
    }
}
