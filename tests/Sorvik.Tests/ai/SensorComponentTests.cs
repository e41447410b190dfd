/*
 * Exercises a sensor's reference count of target points: the same point may enter several times
 * and must leave as often before it is dropped. Entries and exits are called directly, with no
 * physics involved, and results are read from root_count. The engine runtime is shared static
 * state, so it is reset before and after each test.
 */
using Sorvik.Ai;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Ai;

public sealed class SensorComponentTests : IDisposable
{
    public SensorComponentTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    private static TargetPoint Point(string name) => new SceneObject(name).AddComponent<TargetPoint>();

    [Fact]
    public void ATargetPointCountedInThriceAndOutTwiceStaysUntilItsThirdExit()
    {
        var sensor = new SceneObject("Sensor").AddComponent<SensorCollection>();
        var tp = Point("Unit");
        for (int i = 0; i < 3; i++)
        {
            sensor.AddTargetPoint(tp);
        }
        sensor.RemoveTargetPoint(tp);
        sensor.RemoveTargetPoint(tp);
        // Three entries less two exits leave 1; the third exit removes the key itself instead of
        // keeping it at zero.
        Assert.Equal(1, sensor.root_count[tp]);
        sensor.RemoveTargetPoint(tp);
        Assert.Empty(sensor.root_count);
        // Unknown, absent and destroyed points change nothing.
        sensor.RemoveTargetPoint(tp);
        sensor.AddTargetPoint(null);
        var gone = Point("Gone");
        EngineObject.DestroyImmediate(gone.SceneObject);
        sensor.AddTargetPoint(gone);
        Assert.Empty(sensor.root_count);
    }

    [Fact]
    public void RemovingTheDestroyedDropsOnlyThemAndKeepsTheOtherCounts()
    {
        var sensor = new SceneObject("Sensor").AddComponent<SensorCollection>();
        var stays = Point("Stays");
        var dies = Point("Dies");
        sensor.AddTargetPoint(stays);
        sensor.AddTargetPoint(stays);
        sensor.AddTargetPoint(dies);
        // No exit is called for the destroyed point, so the cleanup has to come from RemoveNull.
        EngineObject.DestroyImmediate(dies.SceneObject);
        sensor.RemoveNull();
        var (kept, count) = Assert.Single(sensor.root_count);
        Assert.Same(stays, kept);
        Assert.Equal(2, count);
    }
}
