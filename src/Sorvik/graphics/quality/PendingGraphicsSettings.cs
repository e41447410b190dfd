namespace Sorvik.Graphics.Quality;

// PENDING(qeng): the quality level's multisampling (QualitySettings.AntiAliasing); removed at merge.
public static class PendingQualityAntiAliasing
{
    public static int AntiAliasing => 1;
}
