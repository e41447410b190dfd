using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Core;

public sealed class MessageTests
{
    private static readonly List<string> heard = new();

    public MessageTests()
    {
        Frames.StartClean();
        heard.Clear();
    }

    [Theory]
    [InlineData("die", "headshot", "die(headshot)")]
    [InlineData("die", null, "die()")]
    [InlineData("Attack", 3, "Attack(3)")]
    [InlineData("Attack", null, "Attack(0)")]
    [InlineData("sleep", "ignored", "sleep")]
    public void AHandlerReceivesTheArgumentItDeclares(string message, object? argument, string expected)
    {
        var o = new SceneObject("Unit");
        o.AddComponent<Listener>();

        o.SendMessage(message, argument);

        Assert.Equal([expected], heard);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void EveryComponentThatHandlesTheMessageGetsIt()
    {
        var o = new SceneObject("Unit");
        o.AddComponent<Listener>();
        o.AddComponent<Thrower>();
        o.AddComponent<Listener>().Enabled = false;

        o.SendMessage("die", "fire");
        o.SendMessage("no one handles this");

        // The thrower is reported and does not keep the later (disabled) listener from hearing it.
        Assert.Equal(["die(fire)", "die(fire)"], heard);
        Assert.Equal(1, Log.ErrorCount);
    }

    [Fact]
    public void AnArgumentOfTheWrongTypeIsReportedAndNotPassedOn()
    {
        var o = new SceneObject("Unit");
        o.AddComponent<Listener>();

        o.SendMessage("Attack", "three");

        Assert.Empty(heard);
        Assert.Equal(1, Log.ErrorCount);
        Assert.Contains("'Attack'", Log.LastMessage);
    }

    [Fact]
    public void BroadcastReachesTheActiveHierarchyOnly()
    {
        var root = Named("Root");
        var child = Named("Child", root);
        Named("Grandchild", child);
        var hidden = Named("Hidden", root);
        Named("UnderHidden", hidden);
        hidden.SetActive(false);

        root.BroadcastMessage("Named");
        hidden.SendMessage("Named");
        child.SendMessage("Named");

        Assert.Equal(["Root", "Child", "Grandchild", "Child"], heard);
    }

    [Fact]
    public void AComponentTypesContactHandlersAreResolvedWhenItIsFirstAddedNotAtItsFirstContact()
    {
        new SceneObject("Struck").AddComponent<ContactLearner>();
        int before = Messages.ResolvedCount;

        // What the first contact message to it asks: answered from what was resolved when it was added.
        Assert.True(Messages.Handles(typeof(ContactLearner), "OnCollisionEnter"));
        Assert.False(Messages.Handles(typeof(ContactLearner), "OnTriggerExit"));
        Assert.Equal(before, Messages.ResolvedCount);
    }

    // Added by one test only, so its first addition is the one under test.
    private sealed class ContactLearner : Component
    {
        public int Touches;

        private void OnCollisionEnter(Sorvik.Engine.Physics.Collision collision) => Touches++;
    }

    [Fact]
    public void AComponentTypeMadeAheadIsResolvedAsItIsMadeSoAttachingTheFirstOfItLooksNothingUp()
    {
        // The attach path itself, warmed on a type added before.
        new SceneObject("Warm").AddComponent(Component.MakeAhead<Listener>());
        Frames.Run(1);
        var made = Component.MakeAhead<AheadLearner>();
        var struck = new SceneObject("Struck");
        struck.ReserveComponents(1);
        int resolved = Messages.ResolvedCount;

        long bytes = AllocationCount.Once(() => struck.AddComponent(made));
        Frames.Run(2);

        // A piece of kit made at Play and attached in a battle frame: no handler or callback lookup, no allocation,
        // and it runs its steps and takes its contacts as a component added the plain way would.
        Assert.Equal(0, bytes);
        Assert.Equal(resolved, Messages.ResolvedCount);
        Assert.Equal(2, made.Updates);
        Assert.True(Messages.Handles(typeof(AheadLearner), "OnCollisionEnter"));
    }

    // Made ahead by one test only, so its making is the type's first sight.
    private sealed class AheadLearner : Component
    {
        public int Updates;

        protected override void Update() => Updates++;

        private void OnCollisionEnter(Sorvik.Engine.Physics.Collision collision) => Updates--;
    }

    [Fact]
    public void HandlersAreResolvedOncePerTypeAndMessage()
    {
        var o = new SceneObject("Unit");
        o.AddComponent<Listener>();
        o.AddComponent<Listener>();
        int before = Messages.ResolvedCount;

        for (int i = 0; i < 50; i++)
        {
            o.SendMessage("Attack", i);
            o.SendMessage("resolved-once-probe");
        }

        // Listener handles "Attack"; nobody handles the probe; Transform handles neither.
        Assert.InRange(Messages.ResolvedCount - before, 0, 4);
        Assert.Equal(100, heard.Count);
        Assert.True(Messages.Handles(typeof(Listener), "die"));
        Assert.False(Messages.Handles(typeof(Listener), "Named"));
    }

    [Fact]
    public void TheMostDerivedTypeDeclaringAHandlerIsCalledAndItsOneArgumentFormIsPreferred()
    {
        var o = new SceneObject("Layered");
        o.AddComponent<DerivedHandler>();

        o.SendMessage("Shared", 3);
        o.SendMessage("BaseOnly", 4);
        o.SendMessage("Overloaded", 5);

        Assert.Equal(["Derived.Shared", "Base.BaseOnly(4)", "Derived.Overloaded(5)"], heard);
    }

    private static SceneObject Named(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent?.Transform);
        o.AddComponent<NameSayer>();
        return o;
    }

    private sealed class Listener : Component
    {
        private void die(string? cause) => heard.Add($"die({cause})");

        public void Attack(int times) => heard.Add($"Attack({times})");

        private void sleep() => heard.Add("sleep");
    }

    private sealed class Thrower : Component
    {
        private void die(object? payload) => throw new InvalidOperationException("no death animation");
    }

    private class BaseHandler : Component
    {
        private void Shared(int value) => heard.Add($"Base.Shared({value})");

        private void BaseOnly(int value) => heard.Add($"Base.BaseOnly({value})");

        private void Overloaded(int value) => heard.Add($"Base.Overloaded({value})");
    }

    private sealed class DerivedHandler : BaseHandler
    {
        // Declared here without an argument: this one is called, not the base's one-argument form.
        private void Shared() => heard.Add("Derived.Shared");

        private void Overloaded() => heard.Add("Derived.Overloaded");

        private void Overloaded(int value) => heard.Add($"Derived.Overloaded({value})");
    }

    private sealed class NameSayer : Component
    {
        private void Named() => heard.Add(SceneObject.Name);
    }
}
