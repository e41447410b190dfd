using Sorvik.Audio;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery.Props;

namespace Sorvik.Scenery;

/// <summary>An upright piano that plays a note for every hit and a looping tune the hits wear down.</summary>
internal static partial class PropReceivers
{
    /// <summary>
    /// Makes a placed prop a piano: the tune's health (<c>ragTimePiano_health</c>), the tune's clip name
    /// (<c>fullMusic</c>) and the pitch smoothing (<c>smoothingSpeed</c>) come from the block's settings. A block
    /// that fails its check leaves the piano silent, with one warning.
    /// </summary>
    static partial void AttachPiano(SceneObject root, PropTemplate t, MeshRenderer renderer, PropReceiverBlock block)
    {
        if (!PassesCheck(t, block.Settings, static s => PianoValues.Read(s).Fault,
                static (name, fault) => $"Piano prop '{name}' failed its check ({fault}); it stays silent."))
        {
            return;
        }
        var v = PianoValues.Read(block.Settings).Values;
        var piano = root.AddComponent<DamagePianoSound>();
        piano.ragTimePiano_health = v.Health;
        piano.smoothingSpeed = v.SmoothingSpeed;
        piano.fullMusic = SoundLibrary.GetClip(v.FullMusic);
    }

    /// <summary>A piano's values: the tune's health, its clip and the pitch smoothing rate.</summary>
    internal readonly record struct PianoValues(float Health, string FullMusic, float SmoothingSpeed)
    {
        public static (PianoValues Values, string? Fault) Read(System.Text.Json.JsonElement? settings)
        {
            string? fault = null;
            var s = SettingsReader.Require(settings, ref fault);
            float health = SettingsReader.Number(s, "ragTimePiano_health", 0f, ref fault);
            if (fault is null && !(health >= 0f))
            {
                fault = "ragTimePiano_health: below 0";
            }
            string? clip = SettingsReader.Text(s, "fullMusic", ref fault);
            if (fault is null && string.IsNullOrEmpty(clip))
            {
                fault = "fullMusic: missing";
            }
            float smoothing = SettingsReader.Number(s, "smoothingSpeed", 10f, ref fault);
            if (fault is null && !(smoothing >= 0f))
            {
                fault = "smoothingSpeed: below 0";
            }
            return (new PianoValues(health, clip ?? "", smoothing), fault);
        }
    }
}
