/*
 * Checks how the relay components pass engine callbacks on to Lua functions: frame steps, collider
 * contacts and animation event keys. The shared stage loads one script whose functions write a
 * line to the journal for each call. A test places objects in the stage's world, lets
 * Relay.Install register the functions on a helper, runs frames and compares the journal, where
 * the order of lines is the order of calls. The last test uses a Lua finalizer instead, to see
 * that destroying a relay makes the machine collect garbage.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Animation;
using Quorvale.Engine.Physics;
using Quorvale.Engine.Scene;

namespace Quorvale.Tests.LuaBridge;

public sealed class RelayTests : IDisposable
{
    /// <summary>
    /// The step functions round the time to two decimals, so a step of 0.02 seconds gives lines
    /// such as "late 0.02", while contact lines end with the other object's name. Relay.Install
    /// registers all six functions, so the tests take away what they do not want.
    /// </summary>
    private const string RelayScript = """
        Relay = {}
        local function note(...) Journal:Add(table.concat({...}, ' ')) end
        local function step(name) return function(dt) note(name, string.format('%.2f', dt)) end end
        local function contact(name) return function(other) note(name, other.Name) end end

        function Relay.Install(helper)
          helper:AddUpdateFunc(step('frame'))
          helper:AddLateUpdateFunc(step('late'))
          helper:AddFixedUpdateFunc(step('fixed'))
          helper:AddCollEnterFunc(contact('enter'))
          helper:AddCollStayFunc(contact('stay'))
          helper:AddCollExitFunc(contact('exit'))
        end

        Fx = {}
        function Fx.OnHit(anim) note('hit', anim.Name, anim.CurrentClip.Name) end
        function Fx.Other(anim) note('other', anim.Name) end

        -- A 5.1 machine runs __gc on userdata only (newproxy makes one); later machines on tables too.
        function Relay.Litter()
          if newproxy then
            getmetatable(newproxy(true)).__gc = function() Collected = true end
          else
            setmetatable({}, { __gc = function() Collected = true end })
          end
        end
        """;

    private readonly PanelStage stage = new(("Logic/Relay.lua", RelayScript));

    public void Dispose() => stage.Dispose();

    private List<string> Journal => stage.Journal;

    /// <summary>Moves its object along X each fixed step, before the contacts are checked.</summary>
    private sealed class Mover : Component
    {
        /// <summary>
        /// Starting at -1.5, the ball stands at -1, -0.5, 0, 0.5, 1 and 1.5 after six steps. With
        /// the wall at 0 that gives one enter, four stays and one exit.
        /// </summary>
        protected override void OnFixedStep() => Transform.LocalPosition += new Vector3(0.5f, 0, 0);
    }

    /// <summary>
    /// The collider kind decides which physics dimension the object lives in; flat makes it a 2-D
    /// circle, otherwise it is a 3-D sphere.
    /// </summary>
    private SceneObject Body(string name, float x, bool flat, bool trigger)
    {
        var obj = new SceneObject(stage.Host.World, name);
        obj.Transform.LocalPosition = new Vector3(x, 0, 0);
        Collider collider = flat ? obj.AddComponent<CircleCollider2D>() : obj.AddComponent<SphereCollider3D>();
        collider.IsTrigger = trigger;
        return obj;
    }

    /// <summary>
    /// A trigger reports its enter but no stay or exit. Removing the enter function leaves the
    /// other two working, and a relay of the other dimension hears nothing.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, string[]> ContactCases => new()
    {
        // flat colliders, 2-D relay, trigger, enter removed before the contact: what the script hears
        { true, true, false, false, ["enter wall", "stay wall", "stay wall", "stay wall", "stay wall", "exit wall"] },
        { false, false, false, false, ["enter wall", "stay wall", "stay wall", "stay wall", "stay wall", "exit wall"] },
        { true, true, true, false, ["enter wall"] },
        { false, false, false, true, ["stay wall", "stay wall", "stay wall", "stay wall", "exit wall"] },
        { true, false, false, false, [] },
        { false, true, false, false, [] },
    };

    [Theory]
    [MemberData(nameof(ContactCases))]
    public void A_moving_collider_relays_its_steps_and_the_contacts_of_its_own_dimension(bool flat, bool flatRelay, bool trigger, bool removeEnter, string[] contacts)
    {
        Body("wall", 0, flat, trigger: false);
        var ball = Body("ball", -1.5f, flat, trigger);
        ball.AddComponent<Mover>();
        Component helper = flatRelay ? ball.AddComponent<CollisionHelper>() : ball.AddComponent<LifecycleHelper>();
        stage.Call("Relay.Install", helper);
        // The cast holds because the one row that removes the enter function uses the 3-D relay.
        if (removeEnter)
        {
            ((LifecycleHelper)helper).RemoveEnterFunc();
        }

        stage.Host.RunFrames(6);

        // Splits the journal by its endings: step lines end with the step time, contact lines with
        // "wall".
        static bool IsStep(string line) => line.EndsWith(" 0.02", StringComparison.Ordinal);
        // The first three step lines fix the order within a frame: fixed step, update, late
        // update.
        Assert.Equal(["fixed 0.02", "frame 0.02", "late 0.02"], Journal.Where(IsStep).Take(3));
        Assert.Equal(contacts, Journal.Where(l => !IsStep(l)));
        Assert.Equal(6, Journal.Count(l => l == "late 0.02"));
    }

    [Fact]
    public void Removed_step_functions_are_no_longer_called()
    {
        var obj = new SceneObject(stage.Host.World, "ticker");
        var helper = obj.AddComponent<CollisionHelper>();
        stage.Call("Relay.Install", helper);
        stage.Host.RunFrame();
        // The first frame gives three lines, the second only the late one, and the third none,
        // which makes the four expected lines.
        helper.RemoveUpdateFunc();
        helper.RemoveFixedUpdateFunc();
        stage.Host.RunFrame();
        helper.RemoveLateUpdateFunc();
        stage.Host.RunFrame();

        Assert.Equal(["fixed 0.02", "frame 0.02", "late 0.02", "late 0.02"], Journal);
    }

    [Fact]
    public void Animation_event_keys_call_Table_Function_with_the_animator_and_ignore_keys_without_a_dot_or_past_the_second_part()
    {
        var door = new SceneObject(stage.Host.World, "Door");
        var animator = door.AddComponent<Animator>();
        var events = door.AddComponent<AnimationEvents>();
        animator.Clips.Add(new AnimClip
        {
            Name = "open",
            Length = 1,
            Events =
            {
                new ClipEvent { Time = 0.1f, Function = "Event", Parameter = "Fx.OnHit" },
                new ClipEvent { Time = 0.2f, Function = "Event", Parameter = "NoDot" },
                new ClipEvent { Time = 0.3f, Function = "Event", Parameter = "Fx.Other.Ignored" },
            },
        });
        animator.Play("open");

        // Half a second passes all three keys of the one-second clip but does not reach its end,
        // so no key can fire twice.
        stage.Host.RunFor(0.5);

        Assert.Same(animator, events.anim);
        Assert.Equal(["hit Door open", "other Door"], Journal);
        // The key without a dot must be skipped silently; a warning in the log would fail the
        // test.
        Assert.DoesNotContain(stage.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Destroying_a_relay_cleans_memory_up_even_with_nothing_installed(bool flat)
    {
        var obj = new SceneObject(stage.Host.World, "relay");
        Component helper = flat ? obj.AddComponent<CollisionHelper>() : obj.AddComponent<LifecycleHelper>();
        // Leaves an unreachable object whose finalizer sets Collected. The value is still nil
        // before the destroy, so a later true can only come from a collection after this point.
        stage.Call("Relay.Litter");
        Assert.Null(stage.Eval("return Collected"));

        Component.Destroy(helper);
        // The result is read after one more frame, so the clean-up need not happen within the
        // Destroy call itself.
        stage.Host.RunFrame();

        Assert.Equal(true, stage.Eval("return Collected"));
    }
}
