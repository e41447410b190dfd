using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Graphics.Lod;

namespace Sorvik.Scenery.Props;

/// <summary>
/// Money that bursts out each time the component becomes enabled (a broken till shown): about half the pieces fly
/// off, pushed away from the burst and spinning, and settle; the rest are hidden and, given a template, replaced
/// by a copy of it where they lay. Draws come from the scenery's seeded stream. Main thread only.
/// </summary>
public sealed class MoneyBurst : Component
{
    /// <summary>The money pieces.</summary>
    public Rigidbody?[] moneyBodies = Array.Empty<Rigidbody?>();

    /// <summary>Template copied in place of a piece that does not fly; none copies nothing.</summary>
    public ObjectTemplate? spawnTemplate;

    /// <summary>Impulse (N·s) along the direction from the burst to a flying piece. Default 5.</summary>
    public float force = 5f;

    /// <summary>Angular impulse about a random axis given to a flying piece. Default 10.</summary>
    public float spinForce = 10f;

    protected override void OnEnable()
    {
        for (int i = 0; i < moneyBodies.Length; i++)
        {
            var body = moneyBodies[i];
            bool exists = body is not null && body;
            if (SceneryRandom.Value < 0.5f && exists)
            {
                Fly(body!);
                continue;
            }
            if (exists)
            {
                body!.SceneObject.SetActive(false);
            }
            if (spawnTemplate is not null)
            {
                var t = exists ? body!.Transform : Transform;
                SceneObject.Instantiate(spawnTemplate, t.Position, t.Rotation).SetActive(true);
            }
        }
    }

    private void Fly(Rigidbody body)
    {
        var piece = body.Transform;
        piece.SetParent(null, worldPositionStays: true);
        piece.SceneObject.SetActive(true);
        AutomaticLOD.ReleaseHierarchyToWorld(piece);
        var away = piece.Position - Transform.Position;
        var direction = away.LengthSquared() < 1e-4f ? SceneryRandom.OnUnitSphere() : Vector3.Normalize(away);
        body.AddForce(direction * force, ForceMode.Impulse);
        body.AddTorque(SceneryRandom.OnUnitSphere() * spinForce, ForceMode.Impulse);
        ScenerySettle.Track(body, true);
    }
}
