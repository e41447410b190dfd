using Sorvik.Engine.Core;

namespace Sorvik.CrowdAnimation;

/// <summary>How an animation event is to be delivered when it fires.</summary>
public enum BakedEventDelivery : byte
{
    /// <summary>A receiver of the function must exist.</summary>
    ReceiverRequired = 0,

    /// <summary>The event may go unheard.</summary>
    ReceiverOptional = 1,
}

/// <summary>An authored animation event as a baked clip keeps it. Read by the family controllers, never by the samplers.</summary>
public sealed class BakedAnimationEvent
{
    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    /// <summary>The function the event calls.</summary>
    public string FunctionName { get; set; } = "";

    /// <summary>Integer argument.</summary>
    public int IntParameter { get; set; }

    /// <summary>Float argument.</summary>
    public float FloatParameter { get; set; }

    /// <summary>String argument.</summary>
    public string StringParameter { get; set; } = "";

    /// <summary>Object argument, if any.</summary>
    public EngineObject? ObjectParameter { get; set; }

    /// <summary>How the event is delivered.</summary>
    public BakedEventDelivery MessageOptions { get; set; }
}
