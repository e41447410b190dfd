using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Ai;

// The decision tick's side of the upper-body aim: it hands the unit's level of detail to the aim and decides who
// turns the body. With a valid enemy the unit stops turning along its path and its aim's forward pivot
// (`localFwd`) faces the enemy; without one the pivot's turn is folded back into the unit's own rotation.
public sealed partial class AI
{
    private void HandLodToAim() => Sorvik.Graphics.Quality.LODUpdater.PushIfChanged(aimer, onScreen, currentLOD);

    // Folding the facing: the unit and its movement take the world rotation of the forward pivot, which returns to identity.
    private void FoldFacing(Sorvik.Navigation.ActorMovement m)
    {
        if (localFwd is null || !localFwd)
        {
            return;
        }
        var world = localFwd.Rotation;
        Transform.Rotation = world;
        m.rotation = world;
        localFwd.LocalRotation = Quaternion.Identity;
    }

    private void TurnBodyForAim(bool validEnemy)
    {
        if (wb == AiEnums.WalkBehaviour.Stationary || Movement is not { } m)
        {
            return;
        }
        if (validEnemy && !pursuitTraversalNavigationCaptured && IsEnemyKnownByIntelOnly())
        {
            if (!m.enableRotation)
            {
                FoldFacing(m);
                m.enableRotation = true;
            }
            else if (intelStoodSince < 0f && localFwd is not null && localFwd
                && 2f * MathF.Acos(Math.Min(MathF.Abs(localFwd.LocalRotation.W), 1f)) > MathF.PI / 180f)
            {
                FoldFacing(m);
            }
            return;
        }
        if (validEnemy)
        {
            if (m.enableRotation)
            {
                m.enableRotation = false;
            }
            return;
        }
        if (!m.enableRotation)
        {
            FoldFacing(m);
            if (aimer is not null && aimer)
            {
                var look = aimer.Target.Position - Transform.Position;
                look.Y = 0f;
                if (look.LengthSquared() > 1e-6f)
                {
                    var r = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(look.X, look.Z));
                    Transform.Rotation = r;
                    m.rotation = r;
                }
            }
            StopNavigation();
            m.enableRotation = true;
        }
    }
}
