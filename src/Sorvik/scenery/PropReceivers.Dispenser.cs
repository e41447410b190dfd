using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Scenery.Soft;

namespace Sorvik.Scenery;

/// <summary>Vending and cash machines that spill goods or pay out notes when shot.</summary>
internal static partial class PropReceivers
{
    /// <summary>Contents of a vending machine's block: it drops its stock of items.</summary>
    public const string Goods = "goods";

    /// <summary>Contents of a cash machine's block: it pays out notes.</summary>
    public const string Cash = "cash";

    // The note stream template of each cash machine prop, made on first use.
    private static readonly Dictionary<PropTemplate, ObjectTemplate> noteStreams = new();

    /// <summary>
    /// Makes a placed machine a <see cref="SceneryDispenser"/>: for "goods" its first loose board is the item it
    /// drops; for "cash" the board is one note, paid out as a stream. The outlet is the centre of the prop's second
    /// board (the delivery bay or the note slot), leaving through the machine's front. A block with other contents
    /// or a prop without those two boards keeps its intact form with one warning.
    /// </summary>
    static partial void AttachDispenser(SceneObject root, PropTemplate t, MeshRenderer renderer, PropReceiverBlock block)
    {
        int variant = root.GetComponent<PropInstance>()?.Variant ?? 0;
        var boards = t.GetBoards(variant);
        if (block.Contents is not (Goods or Cash))
        {
            Log.Warning($"Dispenser prop '{t.Name}' fails its check: contents '{block.Contents}' is not '{Goods}' or '{Cash}'; it stays whole.");
            return;
        }
        if (boards.Count != 2)
        {
            Log.Warning($"Dispenser prop '{t.Name}' fails its check: it has {boards.Count} loose boards, not an item and an outlet; it stays whole.");
            return;
        }
        var machine = root.AddComponent<SceneryDispenser>();
        machine.outlet = boards[1].LocalCenter;
        machine.outward = Vector3.UnitZ;
        if (block.Contents == Cash)
        {
            machine.billStream = NoteStream(t, boards[0].Mesh).Prototype.GetComponent<ParticleSystem>();
        }
        else
        {
            machine.contents = boards[0].Mesh;
            machine.finish = PropMeshes.SceneryMaterial;
        }
        Rearm(machine);
    }

    // The stream template of a cash machine: mesh particles of its note.
    private static ObjectTemplate NoteStream(PropTemplate t, Mesh note)
    {
        if (!noteStreams.TryGetValue(t, out var made))
        {
            noteStreams[t] = made = new ObjectTemplate($"{t.Name} notes", o =>
            {
                var stream = o.AddComponent<ParticleSystem>();
                stream.Renderer.Mode = ParticleRenderMode.Mesh;
                stream.Renderer.Mesh = note;
                stream.Renderer.Material = PropMeshes.SceneryMaterial;
                stream.PlayOnEnable = false;
            });
        }
        return made;
    }
}
