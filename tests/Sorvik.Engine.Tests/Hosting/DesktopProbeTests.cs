/*
 * Checks the desktop probes that tell whether an X display can be opened and whether Linux has
 * somewhere to play sound. The display probe returns null or a text naming the variable at fault.
 * The sound probe gets the card list, the environment and the file check as arguments, so its
 * cases run the same on any machine.
 */
using Sorvik.Engine.Hosting.Desktop;

namespace Sorvik.Engine.Tests.Hosting;

public sealed class DesktopProbeTests
{
    [Fact]
    public void DisplaysThatCannotBeOpenedAreNamedByTheirVariable()
    {
        Assert.Equal("DISPLAY is not set", DesktopProbe.X11DisplayProblem(null, null));
        string wayland = DesktopProbe.X11DisplayProblem("", "wayland-0")!;
        Assert.Contains("WAYLAND_DISPLAY=wayland-0", wayland);
        Assert.Contains("X display", wayland);
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        // Looks for a display number with neither a socket nor a lock file, so a server running on
        // this machine cannot make the probe succeed: if 99 is taken, 100 is tried next.
        int absent = 99;
        while (File.Exists($"/tmp/.X11-unix/X{absent}") || File.Exists($"/tmp/.X{absent}-lock"))
        {
            absent++;
        }
        string? problem = DesktopProbe.X11DisplayProblem($":{absent}", null);
        Assert.NotNull(problem);
        Assert.Contains($"DISPLAY=:{absent}", problem);
    }

    /// <summary>
    /// This text is not empty yet lists no card, so the probe has to read the content and not just
    /// test for its presence.
    /// </summary>
    private const string NoCards = "--- no soundcards ---\n";
    private const string OneCard = " 0 [PCH            ]: HDA-Intel - HDA Intel PCH\n                      HDA Intel PCH at 0xf7f10000 irq 32\n";

    [Theory]
    [InlineData(null, null, null, null, false)]
    [InlineData(NoCards, null, "/run/user/1000", null, false)]
    [InlineData(OneCard, null, null, null, true)]
    [InlineData(null, "tcp:soundhost", null, null, true)]
    [InlineData(null, null, "/run/user/1000", "/run/user/1000/pulse/native", true)]
    [InlineData(null, null, "/run/user/1000", "/run/user/1000/pipewire-0", true)]
    [InlineData(NoCards, null, null, "/run/pulse/native", true)]
    public void SoundOutputIsACardOrASoundServer(string? cards, string? pulseServer, string? runtime, string? socket, bool expected)
    {
        // Variables outside these two read as unset, so the real environment cannot change a
        // result.
        string? Environment(string name) => name switch
        {
            "PULSE_SERVER" => pulseServer,
            "XDG_RUNTIME_DIR" => runtime,
            _ => null,
        };
        // One path at most exists. With a null socket no path matches, so a runtime folder without
        // a sound socket in it does not count as output.
        Assert.Equal(expected, DesktopProbe.LinuxHasSoundOutput(cards, Environment, path => path == socket));
    }
}
