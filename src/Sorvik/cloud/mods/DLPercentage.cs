namespace Sorvik.Cloud.Mods;

/// <summary>The progress of one download, shared between the download and the row that shows it.</summary>
public sealed class DLPercentage
{
    /// <summary>The row showing this record, or null.</summary>
    public DLProgressVisual? DLPV;

    /// <summary>Progress, 0 to 100.</summary>
    public double percent;

    /// <summary>The status or error line shown under the row; empty at creation.</summary>
    public string error = "";

    /// <summary>Seconds the row stays once <see cref="kill"/> is set.</summary>
    public float killtime;

    /// <summary>The row is to disappear after <see cref="killtime"/>.</summary>
    public bool kill;

    /// <summary>Lets the row go after <paramref name="time_to_die"/> seconds.</summary>
    public void Kill(float time_to_die)
    {
        kill = true;
        killtime = time_to_die;
    }
}
