/*
 * Pins down how long a raised EventCondition stays true. An event counts only while its condition
 * is active, answers one check, and is dropped by GraphFrame.EndOfFrame if no check came first.
 * The tests therefore depend on the exact order of Raise, Update and EndFrame, and moving one call
 * changes the case being tested.
 */
using Engine.Graphs;

namespace Engine.Tests.Graphs;

public class OneCheckConditionTests
{
    private const float Frame = 1f / 60;

    // A machine Wait -> Done on the event; Elsewhere is a state where the event's condition is not active.
    private sealed class Fixture
    {
        public readonly EventCondition Clicked = new();
        public readonly FlagCondition Back = new();
        public readonly StateMachine Machine = new();
        public readonly State Elsewhere;
        public readonly State Wait;
        public readonly State Done;

        /// <summary>
        /// The machine is already started when a test gets the fixture, so the conditions of the
        /// start state are active before the first update.
        /// </summary>
        public Fixture(bool startElsewhere)
        {
            Elsewhere = Machine.AddState("Elsewhere");
            Wait = Machine.AddState("Wait");
            Done = Machine.AddState("Done");
            Elsewhere.AddTransition(Wait, Back);
            Wait.AddTransition(Done, Clicked);
            Machine.StartState = startElsewhere ? Elsewhere : Wait;
            Machine.Start();
        }

        public void EndFrame() => GraphFrame.EndOfFrame();
        public void Update() => Machine.Update(Frame);
    }

    [Fact]
    public void An_event_in_this_frame_answers_true_at_the_next_check()
    {
        var f = new Fixture(startElsewhere: false);
        f.Update();
        f.EndFrame();
        // Raised after the frame was closed, so the event belongs to the next frame and its update
        // answers it.
        f.Clicked.Raise();
        f.Update();
        Assert.Same(f.Done, f.Machine.CurrentState);
    }

    [Fact]
    public void An_event_of_the_previous_frame_is_dropped_at_the_end_of_that_frame()
    {
        var f = new Fixture(startElsewhere: false);
        f.Update();
        f.Clicked.Raise();
        // The update of this frame had already passed when the event was raised, so closing the
        // frame discards it unanswered.
        f.EndFrame();
        f.Update();
        f.EndFrame();
        Assert.Same(f.Wait, f.Machine.CurrentState);
    }

    [Fact]
    public void An_event_while_the_condition_is_not_active_is_not_remembered()
    {
        var f = new Fixture(startElsewhere: true);
        // The machine is in Elsewhere, so Clicked is inactive and this raise is lost.
        f.Clicked.Raise();
        Assert.False(f.Clicked.IsActive);
        f.Back.Value = true;
        f.Update();
        Assert.Same(f.Wait, f.Machine.CurrentState);
        Assert.True(f.Clicked.IsActive);
        // Clicked is active from the move to Wait. If the earlier raise had been stored, this
        // update would go on to Done.
        f.Update();
        Assert.Same(f.Wait, f.Machine.CurrentState);
    }

    [Fact]
    public void The_true_answers_one_check_only()
    {
        var clicked = new EventCondition();
        // Repeat starts the tree again after it ends, so the condition is checked in each update.
        var tree = new BehaviourTree("clicks", new ConditionNode(clicked)) { Repeat = true };
        tree.Start();
        tree.Update(Frame);
        GraphFrame.EndOfFrame();
        Assert.True(clicked.IsActive);

        clicked.Raise();
        // Two raises before a check count as one. No frame is closed between the two updates
        // below, so it is the first check itself that uses up the event.
        clicked.Raise();
        tree.Update(Frame);
        var first = tree.Root!.Status;
        tree.Update(Frame);
        var second = tree.Root.Status;

        Assert.Equal(GraphStatus.Success, first);
        Assert.Equal(GraphStatus.Failure, second);
    }

    [Fact]
    public void Leaving_the_state_deactivates_its_conditions()
    {
        var f = new Fixture(startElsewhere: false);
        // Works without an earlier update, because starting the machine has already activated the
        // condition.
        f.Clicked.Raise();
        f.Update();
        Assert.Same(f.Done, f.Machine.CurrentState);
        Assert.False(f.Clicked.IsActive);
        f.Clicked.Raise();
        f.Machine.Stop();
        Assert.False(f.Back.IsActive);
    }
}
