using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.UI;

namespace Sorvik.Saves;

/// <summary>
/// A level's terrain object, authored with its parts switched off so nothing collides while the scene is
/// being put together; when it is created it switches every part it has on. All parts are optional.
/// </summary>
public sealed class TerrainSave : Component
{
    /// <summary>The terrain's height-field collider.</summary>
    public TerrainCollider? dummyTerrainCollider { get; set; }

    /// <summary>The terrain's height data; kept with the terrain, not used here.</summary>
    public TerrainData? terrainData { get; set; }

    /// <summary>A body on the terrain object; made non-kinematic.</summary>
    public Rigidbody? rb { get; set; }

    /// <summary>A further collider of the terrain object.</summary>
    public Collider? c { get; set; }

    /// <summary>A text label shown with the terrain.</summary>
    public Label? page_num { get; set; }

    /// <summary>
    /// The terrain's navigation-mesh obstacle.
    /// TODO: narrow to a navigation-mesh obstacle component when the navigation layer carves obstacles at run time.
    /// </summary>
    public Component? navMeshObstacle { get; set; }

    protected override void Awake()
    {
        if (dummyTerrainCollider)
        {
            dummyTerrainCollider!.Enabled = true;
        }
        if (c)
        {
            c!.Enabled = true;
        }
        if (page_num)
        {
            page_num!.Enabled = true;
        }
        if (rb)
        {
            rb!.IsKinematic = false;
        }
        if (navMeshObstacle)
        {
            navMeshObstacle!.Enabled = true;
        }
    }
}
