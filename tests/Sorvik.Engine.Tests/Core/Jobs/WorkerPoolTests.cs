using System.Numerics;
using System.Reflection;
using Sorvik.Engine.Core.Jobs;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Pathfinding;
using Sorvik.Engine.Tests.Navigation;

namespace Sorvik.Engine.Tests.Core.Jobs;

public sealed class WorkerPoolTests
{
    [Theory]
    [InlineData(1, 9)]   // the caller alone
    [InlineData(4, 0)]   // the first chunk, which the caller usually takes
    [InlineData(4, 29)]  // a late chunk, on whichever thread
    public void AThrowingChunkIsRaisedOnTheCallerNamingTheJobAndTheLowestChunkAndThePoolGoesOn(int workers, int bad)
    {
        using var pool = new WorkerPool(workers);
        var ran = new int[40];
        var e = Assert.Throws<WorkerJobException>(() => pool.Run(40, i =>
        {
            Interlocked.Increment(ref ran[i]);
            if (i == bad || i == bad + 5)
            {
                throw new InvalidOperationException("bad chunk " + i);
            }
        }, "test job"));

        Assert.Equal(("test job", bad, -1), (e.Job, e.Chunk, e.Slot));
        Assert.Contains($"'test job' failed in chunk {bad}", e.Message);
        Assert.Contains("bad chunk " + bad, e.Message);
        Assert.All(ran, n => Assert.Equal(1, n)); // every other chunk still ran, once
        // The pool is not left waiting on a half-finished job.
        int total = 0;
        for (int k = 0; k < 20; k++)
        {
            pool.Run(40, _ => Interlocked.Increment(ref total));
        }
        Assert.Equal(800, total);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // most chunks split into the threads' own runs, a few (or none) leading
    public void JobsBackToBackRunEachChunkOnceWithTheirOwnBody(bool ownRuns)
    {
        // Short jobs of changing sizes follow each other closely, so workers wake while the job they were woken for
        // is already done and the next one is being set up: none may run a chunk twice or with another job's body.
        using var pool = new WorkerPool(8);
        const int jobs = 3000;
        var ran = new int[jobs, 41];
        var bodies = new Action<int>[jobs];
        for (int j = 0; j < jobs; j++)
        {
            int job = j;
            bodies[j] = i => Interlocked.Increment(ref ran[job, i]);
        }
        for (int j = 0; j < jobs; j++)
        {
            int chunks = 2 + j % 39;
            if (ownRuns)
            {
                pool.Run(chunks, bodies[j], "job", j % 4);
            }
            else
            {
                pool.Run(chunks, bodies[j]);
            }
        }
        for (int j = 0; j < jobs; j++)
        {
            for (int i = 0; i < 41; i++)
            {
                Assert.Equal(i < 2 + j % 39 ? 1 : 0, ran[j, i]);
            }
        }
    }

    [Theory]
    [InlineData(100)] // few enough to step on the calling thread alone
    [InlineData(AgentWorld.InlineBelow + 8)] // on the workers
    public void AnAgentJobThatFailsNamesItsJobAndTheAgentSlot(int agents)
    {
        using var pool = new WorkerPool(4);
        var world = new AgentWorld(new NavQuery(NavBake.Bake(NavTestMaps.Floor(60))), pool);
        var handles = new List<AgentHandle>();
        for (int i = 0; i < agents; i++)
        {
            handles.Add(world.Add(new Vector3(2 + i % 10 * 2, 0, 2 + i / 10 * 2), AgentParams.Default));
        }
        world.Step(1f / 30f);
        // Break the integration's output buffer past slot 70: the step's integration job fails there.
        var field = typeof(AgentWorld).GetField("newPosition", BindingFlags.NonPublic | BindingFlags.Instance)!;
        field.SetValue(world, new Vector3[70]);

        var e = Assert.Throws<WorkerJobException>(() => world.Step(1f / 30f));

        Assert.Equal(("agent integration", 70), (e.Job, e.Slot));
        Assert.IsType<IndexOutOfRangeException>(e.InnerException);
        Assert.Contains("at slot 70", e.Message);
    }

    [Theory]
    [InlineData("views", "agent corridor")] // before the searches are settled
    [InlineData("newPosition", "agent integration")] // after: the searches hold rented paths
    public void AStepWhoseJobFailsGivesItsSearchesBackAndTheNextStepAnswersThem(string buffer, string failingJob)
    {
        using var pool = new WorkerPool(4);
        var world = new AgentWorld(new NavQuery(NavBake.Bake(NavTestMaps.Floor(60))), pool);
        int agents = AgentWorld.InlineBelow + 8; // stepped on the workers, the searches inside the step's jobs
        var handles = new List<AgentHandle>();
        for (int i = 0; i < agents; i++)
        {
            var h = world.Add(new Vector3(2 + i % 10 * 2, 0, 2 + i / 10 * 2), AgentParams.Default);
            world.SetDestination(h, new Vector3(56 - i % 7 * 3, 0, 56 - i % 5 * 4));
            handles.Add(h);
        }
        int pooled = world.Paths.PooledPaths;
        var field = typeof(AgentWorld).GetField(buffer, BindingFlags.NonPublic | BindingFlags.Instance)!;
        var kept = field.GetValue(world);
        field.SetValue(world, Array.CreateInstance(kept!.GetType().GetElementType()!, 70));

        var e = Assert.Throws<WorkerJobException>(() => world.Step(1f / 30f));

        Assert.Equal(failingJob, e.Job);
        Assert.Equal((pooled, agents), (world.Paths.PooledPaths, world.Paths.Pending)); // nothing kept, nothing lost
        field.SetValue(world, kept);
        world.Step(1f / 30f);
        world.Step(1f / 30f);
        Assert.All(handles, h => Assert.True(world.Get(h).Is(AgentFlags.HasPath), $"{h} has no path"));
    }

    [Fact]
    public void AStepThatFailsAfterItsCacheHitsGivesTheirClaimsBack()
    {
        using var pool = new WorkerPool(4);
        var world = new AgentWorld(new NavQuery(NavBake.Bake(NavTestMaps.Floor(60))), pool);
        int agents = AgentWorld.InlineBelow + 8;
        var starts = new Vector3[agents];
        var goals = new Vector3[agents];
        for (int i = 0; i < agents; i++)
        {
            starts[i] = new Vector3(2 + i % 10 * 2, 0, 2 + i / 10 * 2);
            goals[i] = new Vector3(56 - i % 7 * 3, 0, 56 - i % 5 * 4);
            world.SetDestination(world.Add(starts[i], AgentParams.Default), goals[i]);
        }
        world.Step(1f / 30f); // searched and cached
        world.Step(1f / 30f); // answered
        // Newcomers asking for the same ways within the cache's time are answered from it.
        var newcomers = new List<AgentHandle>();
        for (int i = 0; i < agents; i++)
        {
            var h = world.Add(starts[i], AgentParams.Default);
            world.SetDestination(h, goals[i]);
            newcomers.Add(h);
        }
        int pooled = world.Paths.PooledPaths, claims = CachedClaims(world.Paths);
        long searched = world.Paths.TotalSearches;
        Assert.True(claims > 0);
        var field = typeof(AgentWorld).GetField("newPosition", BindingFlags.NonPublic | BindingFlags.Instance)!;
        var kept = field.GetValue(world);
        field.SetValue(world, new Vector3[70]);

        var e = Assert.Throws<WorkerJobException>(() => world.Step(1f / 30f));

        Assert.Equal("agent integration", e.Job);
        Assert.Equal((pooled, claims, agents), (world.Paths.PooledPaths, CachedClaims(world.Paths), world.Paths.Pending));
        field.SetValue(world, kept);
        world.Step(1f / 30f);
        world.Step(1f / 30f);
        Assert.All(newcomers, h => Assert.True(world.Get(h).Is(AgentFlags.HasPath), $"{h} has no path"));
        Assert.Equal(searched, world.Paths.TotalSearches); // every one a cache hit
    }

    // The claims on the paths the service's cache holds.
    private static int CachedClaims(PathService paths)
    {
        var cache = (System.Collections.IDictionary)typeof(PathService).GetField("cache", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(paths)!;
        int claims = 0;
        foreach (var entry in cache.Values)
        {
            claims += ((PooledPath)entry!.GetType().GetField("Path")!.GetValue(entry)!).Claims;
        }
        return claims;
    }
}
