/*
 * Checks that level-of-detail receivers hear only about changes, and that RenderTextureAdjust
 * swaps a camera's texture only where the device calls for it and can draw into the new format.
 * Rig wires a camera and two images to an adjuster that is still disabled. A test first chooses
 * the platform, the device flags and a Device that answers the format questions, and only then
 * enables the adjuster, because enabling does the work. Camera and images must end up sharing one
 * texture, be it the source or the run-time one.
 */
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.UI;
using Sorvik.Graphics.Quality;

namespace Sorvik.Tests.Graphics;

/// <summary>The level-of-detail receivers and the render-texture format adjustment.</summary>
public sealed class LodReceiverTests : IDisposable
{
    public LodReceiverTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        GameSettings.isMobile = false;
        GameSettings.isSteamDeck = false;
    }

    /// <summary>
    /// The device flags are static and would carry over into other tests, so they are cleared here
    /// as well as in the constructor.
    /// </summary>
    public void Dispose()
    {
        GameSettings.isMobile = false;
        GameSettings.isSteamDeck = false;
        EngineRuntime.Reset();
    }

    [Fact]
    public void TheAimHoldsNoLevelAndOnScreenUntilTheUnitsFirstUpdate()
    {
        var aim = new SceneObject("Aim").AddComponent<AiAim>();
        Assert.Equal(-1, aim.LODLevel);
        Assert.True(aim.onScreen);
        Assert.IsAssignableFrom<LODUpdater>(aim);
    }

    [Fact]
    public void TheReceiverIsToldOnlyWhenTheLevelOrTheOnScreenStateChanged()
    {
        // The first push matches the receiver's starting state, level -1 and on screen, and is not
        // reported. The third and sixth repeat the push before them, which leaves four reports out
        // of seven.
        var receiver = new SceneObject("Receiver").AddComponent<RecordingReceiver>();
        (bool OnScreen, int Lod)[] pushes = [(true, -1), (true, 0), (true, 0), (true, 1), (false, 1), (false, 1), (true, 1)];

        foreach (var (onScreen, lod) in pushes)
        {
            LODUpdater.PushIfChanged(receiver, onScreen, lod);
        }

        Assert.Equal(["True 0", "True 1", "False 1", "True 1"], receiver.Seen);
        // A null receiver is accepted and counts as not told.
        Assert.False(LODUpdater.PushIfChanged(null, false, 2));
    }

    [Fact]
    public void ADesktopTextureThatAlreadyMatchesIsKept()
    {
        var (adjust, camera, image, source) = Rig(24);

        adjust.Enabled = true;

        Assert.Null(adjust.runtimeTexture);
        Assert.Same(source, camera.TargetTexture);
        Assert.Same(source, image.Texture);
    }

    /// <summary>
    /// Both conditions are needed: a Steam Deck that cannot draw into 16-bit depth keeps the 24-bit
    /// source, and so does a desktop that could.
    /// </summary>
    [Theory]
    // Steam Deck, device draws 16-bit depth → depth bits of the camera's texture, a run-time texture made
    [InlineData(true, true, 16, true)]
    [InlineData(true, false, 24, false)]
    [InlineData(false, true, 24, false)]
    public void AConstrainedDeviceGetsACompactDepthBufferWhereTheDeviceDrawsIntoOne(bool steamDeck, bool depth16, int expectedBits, bool made)
    {
        GameSettings.isSteamDeck = steamDeck;
        RenderTextureAdjust.FormatSupport = new Device(depth16, linearColor: false);
        var (adjust, camera, image, source) = Rig(24);

        adjust.Enabled = true;

        Assert.Equal(expectedBits, camera.TargetTexture!.DepthBits);
        Assert.Equal(made, adjust.runtimeTexture is not null);
        Assert.Same(camera.TargetTexture, image.Texture);
        // Index 0 of the additional images is null, so reaching index 1 also shows that empty
        // entries are skipped.
        Assert.Same(camera.TargetTexture, adjust.additionalImages[1]!.Texture);
        if (made)
        {
            Assert.Equal("Feed (Runtime Format)", camera.TargetTexture.Name);
            Assert.Equal(RenderColorFormat.R8G8B8A8_SRGB, adjust.RuntimeColorFormat);
            Assert.Equal((source.Width, source.Height, source.FilterMode), (camera.TargetTexture.Width, camera.TargetTexture.Height, camera.TargetTexture.FilterMode));
        }
    }

    /// <summary>
    /// Without support for the linear format no run-time format is chosen and the camera keeps its
    /// source, even though this device could draw into 16-bit depth.
    /// </summary>
    [Theory]
    [InlineData(false, null)]
    [InlineData(true, RenderColorFormat.R8G8B8A8_UNorm)]
    public void APhoneGetsTheMobileColourFormatOnlyWhereTheDeviceDrawsIntoIt(bool linearColor, RenderColorFormat? expected)
    {
        Application.Platform = RuntimePlatform.Android;
        RenderTextureAdjust.FormatSupport = new Device(depth16: true, linearColor);
        var (adjust, camera, _, source) = Rig(24);

        adjust.Enabled = true;

        Assert.Equal(expected, adjust.RuntimeColorFormat);
        Assert.Equal(expected is null ? source : adjust.runtimeTexture, camera.TargetTexture);
    }

    [Fact]
    public void EnablingAgainReusesTheTextureAndDestroyingGivesTheSourceBack()
    {
        GameSettings.isSteamDeck = true;
        RenderTextureAdjust.FormatSupport = new Device(depth16: true, linearColor: false);
        var (adjust, camera, image, source) = Rig(24);
        adjust.Enabled = true;
        var first = adjust.runtimeTexture;

        // Disabling does not discard the run-time texture, so the second enable finds the same
        // instance. Only destroying the component puts the source back on the camera and the
        // image.
        adjust.Enabled = false;
        adjust.Enabled = true;
        Assert.NotNull(first);
        Assert.Same(first, adjust.runtimeTexture);
        Assert.Same(first, camera.TargetTexture);

        EngineObject.DestroyImmediate(adjust);
        Assert.Same(source, camera.TargetTexture);
        Assert.Same(source, image.Texture);
    }

    /// <summary>
    /// The adjuster is disabled before its fields are set, so it first acts when the test enables
    /// it. The size and the point filter give the run-time texture something to be compared with.
    /// </summary>
    private static (RenderTextureAdjust Adjust, Camera Camera, RawImage Image, RenderTexture Source) Rig(int depthBits)
    {
        var source = new RenderTexture(256, 128, depthBits, "Feed") { FilterMode = FilterMode.Point };
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.TargetTexture = source;
        var image = new SceneObject("Image").AddComponent<RawImage>();
        image.Texture = source;
        var extra = new SceneObject("Extra").AddComponent<RawImage>();
        var adjust = new SceneObject("Adjust").AddComponent<RenderTextureAdjust>();
        adjust.Enabled = false;
        adjust.c = camera;
        adjust.rImg = image;
        adjust.additionalImages = [null, extra];
        return (adjust, camera, image, source);
    }

    /// <summary>
    /// The sRGB colour format is supported in all cases, other colour formats only with
    /// linearColor, and 16-bit depth only with depth16; other depth formats are accepted.
    /// </summary>
    private sealed class Device(bool depth16, bool linearColor) : IRenderFormatSupport
    {
        public bool SupportsColor(RenderColorFormat format) => format == RenderColorFormat.R8G8B8A8_SRGB || linearColor;

        public bool SupportsDepth(RenderDepthFormat format) => format != RenderDepthFormat.D16_UNorm || depth16;
    }

    private sealed class RecordingReceiver : LODUpdater
    {
        public readonly List<string> Seen = new();

        /// <summary>
        /// Both values are read when the call arrives, so the recorded text shows that they were
        /// stored before the receiver was told.
        /// </summary>
        protected override void LODUpdated() => Seen.Add($"{onScreen} {LODLevel}");
    }
}
