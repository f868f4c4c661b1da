/*
 * Checks when contact events are raised, of which kind and in what order. Flat builds circle
 * objects whose Listener writes contacts and fixed steps into the shared Journal, and the tests
 * compare that text after running frames. The constructor empties the Journal and creates the host
 * before a test makes its objects. Tests that look at a later change clear the Journal after the
 * first frame, so the Enter entries do not mix in.
 */
using System.Numerics;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Physics;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.Tests.Physics;

public sealed class ContactEventTests : IDisposable
{
    /// <summary>
    /// Static so that the nested components can write to it without a reference to the test. It
    /// outlives a single test, which is why the constructor clears it.
    /// </summary>
    private static readonly List<string> Journal = new();
    private readonly HeadlessHost host;

    public ContactEventTests()
    {
        EngineLog.WriteToConsole = false;
        Journal.Clear();
        host = new HeadlessHost();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Listens for both dimensions and writes which one it heard, so a contact delivered to the
    /// wrong interface shows up in the text.
    /// </summary>
    private sealed class Listener : Component, IContactListener2D, IContactListener3D
    {
        public void OnContact2D(Contact contact) => Journal.Add($"{Name} 2D {contact.Kind} {contact.Phase} {contact.OtherObject.Name}");

        public void OnContact3D(Contact contact) => Journal.Add($"{Name} 3D {contact.Kind} {contact.Phase} {contact.OtherObject.Name}");

        protected override void OnFixedStep() => Journal.Add($"{Name} step");
    }

    /// <summary>Moves its object along X each fixed step, before the contacts are checked.</summary>
    private sealed class Mover : Component
    {
        public float Step { get; set; }

        protected override void OnFixedStep() => Transform.LocalPosition += new Vector3(Step, 0, 0);
    }

    private static SceneObject Flat(string name, float x, bool trigger = false, float step = 0f)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = new Vector3(x, 0, 0);
        obj.AddComponent<CircleCollider2D>().IsTrigger = trigger;
        obj.AddComponent<Listener>();
        // Objects that stand still get no Mover, so their fixed step does nothing but write the
        // Listener's entry.
        if (step != 0f)
        {
            obj.AddComponent<Mover>().Step = step;
        }

        return obj;
    }

    /// <summary>
    /// Fixed steps add an entry per listener, so they are filtered out where only the contacts
    /// matter.
    /// </summary>
    private static string[] Contacts() => Journal.Where(l => !l.EndsWith(" step")).ToArray();

    [Fact]
    public void A_moving_trigger_enters_stays_and_leaves_and_both_objects_hear_it()
    {
        Flat("wall", 0);
        Flat("ball", -1.5f, trigger: true, step: 0.5f);

        // Six frames of one 0.5 step each take the ball from -1.5 to 1.5. Both circles have radius
        // 0.5, so they are in contact while their centres are at most 1 apart, the exact touch at
        // -1.0 and 1.0 included.
        host.RunFrames(6);

        // Ball at -1.0 touches, -0.5 and 0.0 and 0.5 and 1.0 stay, 1.5 has left.
        Assert.Equal(
            new[]
            {
                "wall 2D Trigger Enter ball", "ball 2D Trigger Enter wall",
                "wall 2D Trigger Stay ball", "ball 2D Trigger Stay wall",
                "wall 2D Trigger Stay ball", "ball 2D Trigger Stay wall",
                "wall 2D Trigger Stay ball", "ball 2D Trigger Stay wall",
                "wall 2D Trigger Stay ball", "ball 2D Trigger Stay wall",
                "wall 2D Trigger Exit ball", "ball 2D Trigger Exit wall",
            },
            Contacts());
    }

    [Fact]
    public void Contacts_are_checked_after_every_components_fixed_step()
    {
        Flat("wall", 0);
        Flat("ball", -1.5f, step: 0.5f);

        host.RunFrame();

        // Compares the whole Journal, steps included. The ball reaches -1.0 during this step, so
        // the contact would be missing if the check ran before the components had moved.
        Assert.Equal(new[] { "wall step", "ball step", "wall 2D Collision Enter ball", "ball 2D Collision Enter wall" }, Journal);
    }

    [Fact]
    public void Flat_and_solid_contacts_reach_their_own_listeners()
    {
        var a = new SceneObject("a");
        a.AddComponent<SphereCollider3D>();
        a.AddComponent<Listener>();
        var b = new SceneObject("b");
        // Only b's box is a trigger, yet the contact counts as Trigger for both sides. All the
        // shapes sit at the origin, so distance is not what keeps the circle silent.
        b.AddComponent<BoxCollider3D>().IsTrigger = true;
        b.AddComponent<CircleCollider2D>();
        b.AddComponent<Listener>();

        host.RunFrame();

        // b's flat circle has no flat partner, and its two colliders never touch each other.
        Assert.Equal(new[] { "a 3D Trigger Enter b", "b 3D Trigger Enter a" }, Contacts());
    }

    [Fact]
    public void Destroyed_deactivated_and_disabled_colliders_end_their_contacts()
    {
        Flat("wall", 0);
        var crate = new SceneObject("crate");
        // The crate stands at the origin, so the child is at x = 0.5 in the world. It overlaps the
        // wall, as do the circles at -0.5 and 0.2.
        Flat("gone", 0.5f).Transform.SetParent(crate.Transform);
        var hidden = Flat("hidden", -0.5f);
        var off = Flat("off", 0.2f);
        host.RunFrame();
        Journal.Clear();

        // Destroying the parent takes the child's collider out at once.
        SceneObject.Destroy(crate);
        hidden.SetActive(false);
        off.GetComponent<CircleCollider2D>()!.Enabled = false;
        host.RunFrame();

        // The remaining circles may still touch each other, so only the endings are picked out.
        var exits = Contacts().Where(l => l.Contains(" Exit ")).ToArray();
        Assert.Contains("wall 2D Collision Exit gone", exits);
        Assert.Contains("wall 2D Collision Exit hidden", exits);
        Assert.Contains("wall 2D Collision Exit off", exits);
        // The disabled collider's object stays active, so its own listener hears the end too.
        Assert.Contains("off 2D Collision Exit wall", exits);
        // A destroyed or deactivated object is not told about its own ending; the wall is.
        Assert.DoesNotContain(exits, l => l.StartsWith("gone ") || l.StartsWith("hidden "));
        // An entry ends with the phase and the other object's name, so this finds a Stay reported
        // about any of the three, whoever heard it.
        Assert.DoesNotContain(Contacts(), l => l.Contains(" Stay gone") || l.Contains(" Stay hidden") || l.Contains(" Stay off"));
    }

    [Fact]
    public void A_failing_listener_does_not_keep_the_contact_from_the_others()
    {
        // Both objects carry a Listener as well as a Faulty, so the exceptions must not cost
        // either Listener its entry.
        Flat("wall", 0).AddComponent<Faulty>();
        Flat("ball", 0.5f).AddComponent<Faulty>();

        host.RunFrame();

        Assert.Equal(new[] { "wall 2D Collision Enter ball", "ball 2D Collision Enter wall" }, Contacts());
    }

    private sealed class Faulty : Component, IContactListener2D
    {
        public void OnContact2D(Contact contact) => throw new InvalidOperationException("listener fault");
    }

    [Fact]
    public void Turning_a_collider_into_a_trigger_ends_the_collision_and_begins_a_trigger_contact()
    {
        Flat("wall", 0);
        var ball = Flat("ball", 0.5f);
        host.RunFrame();
        Journal.Clear();

        // The circles do not move and overlap throughout. The change of kind alone must give an
        // Exit for the old contact and then an Enter for the new one, within one frame and without
        // a Stay.
        ball.GetComponent<CircleCollider2D>()!.IsTrigger = true;
        host.RunFrame();

        Assert.Equal(
            new[] { "wall 2D Collision Exit ball", "ball 2D Collision Exit wall", "wall 2D Trigger Enter ball", "ball 2D Trigger Enter wall" },
            Contacts());
    }
}
