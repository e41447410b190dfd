using Sorvik.Engine.Physics;

namespace Sorvik.Core;

public partial class PhysicsSettings
{
    private static int defaultLayer;
    private static int pLayer;
    private static int aiLayer;
    private static int evnLayer;

    /// <summary>Layer number of "Default", looked up by name on first use.</summary>
    public static int DefaultLayer => Lookup(ref defaultLayer, "Default");

    /// <summary>Layer number of "Player" (the player's body), looked up by name on first use.</summary>
    public static int PlayerLayer => Lookup(ref pLayer, "Player");

    /// <summary>Layer number of "AI" (units' bodies), looked up by name on first use.</summary>
    public static int AiLayer => Lookup(ref aiLayer, "AI");

    /// <summary>Layer number of "ENV" (the static environment: ground, walls), looked up by name on first use.</summary>
    public static int ENVLayer => Lookup(ref evnLayer, "ENV");

    private static int Lookup(ref int cached, string name)
    {
        if (cached < 0)
        {
            cached = LayerMask.NameToLayer(name);
        }
        return cached;
    }

    private static void ForgetLayerNumbers()
    {
        defaultLayer = -1;
        pLayer = -1;
        aiLayer = -1;
        evnLayer = -1;
    }
}
