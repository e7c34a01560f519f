/*
 * Checks which contact messages the physics step sends, to whom and in what order, and how bodies
 * and the character controller move. Components on the test objects append their messages to one
 * static list, and tests compare that list with the exact expected sequence. The host factory
 * empties the list and matches the physics step to the frame, so it must be called before objects
 * are created. Tests move, disable or destroy objects between frames, and the resulting messages
 * appear in the following step.
 */
using Xunit;

namespace Tavrin.Engine.Tests.Physics;

using Physics = Tavrin.Engine.Physics;

/// <summary>Writes every contact message into a shared journal as "object.Message(other)".</summary>
public sealed class ContactJournal : Behaviour
{
    /// <summary>
    /// Static so that messages from different objects form one sequence; entries stay until a test
    /// clears them.
    /// </summary>
    public static readonly List<string> Log = new();
    public Action<ContactJournal, string>? OnMessage;

    private void Note(string what, string other)
    {
        // Logged before the callback runs, so a message is recorded even when its handler destroys
        // this very object.
        Log.Add($"{Name}.{what}({other})");
        OnMessage?.Invoke(this, what);
    }

    private void OnTriggerEnter(Collider other) => Note("TriggerEnter", other.Name);
    private void OnTriggerStay(Collider other) => Note("TriggerStay", other.Name);
    private void OnTriggerExit(Collider other) => Note("TriggerExit", other.Name);
    /// <summary>
    /// Stay messages are journaled for 3D triggers alone; a lasting solid or 2D contact leaves just
    /// its enter and exit.
    /// </summary>
    private void OnCollisionEnter(Collision c) => Note("CollisionEnter", c.Collider.Name);
    private void OnCollisionExit(Collision c) => Note("CollisionExit", c.Collider.Name);
    private void OnTriggerEnter2D(Collider2D other) => Note("TriggerEnter2D", other.Name);
    private void OnTriggerExit2D(Collider2D other) => Note("TriggerExit2D", other.Name);
}

public class PhysicsContactTests
{
    /// <summary>
    /// Makes a ball with the default radius of 0.5 and no rigid body, so two of them overlap when
    /// their centres are less than 1 apart. Trigger pairs report contacts even without a body.
    /// </summary>
    private static SphereCollider Ball(string name, Vector3 at, bool trigger = false, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = at;
        go.AddComponent<ContactJournal>();
        var c = go.AddComponent<SphereCollider>();
        c.IsTrigger = trigger;
        return c;
    }

    private static TestHost Host()
    {
        ContactJournal.Log.Clear();
        var t = new TestHost();
        t.Host.Timing.FixedDeltaTime = 1f / 30f;   // one fixed step per frame
        return t;
    }

    [Fact]
    public void Enter_stay_exit_reach_both_objects_in_a_stable_order_as_a_trigger_moves_through()
    {
        using var t = Host();
        // Created first, which is why the bullet's message comes before the fish's in each pair
        // below.
        var bullet = Ball("bullet", new Vector3(-3, 0, 0), trigger: true);
        Ball("fish", Vector3.Zero);
        t.Step(2);
        Assert.Empty(ContactJournal.Log);
        // The centres are now 0.5 apart, so this step enters; at +0.5 they still overlap, which
        // gives a stay, and at 3 they have parted.
        bullet.Transform.Position = new Vector3(-0.5f, 0, 0);
        t.Step();
        bullet.Transform.Position = new Vector3(0.5f, 0, 0);
        t.Step();
        bullet.Transform.Position = new Vector3(3, 0, 0);
        t.Step(2);
        Assert.Equal(new[]
        {
            "bullet.TriggerEnter(fish)", "fish.TriggerEnter(bullet)",
            "bullet.TriggerStay(fish)", "fish.TriggerStay(bullet)",
            "bullet.TriggerExit(fish)", "fish.TriggerExit(bullet)",
        }, ContactJournal.Log);
    }

    [Fact]
    public void Several_pairs_arrive_in_creation_order_of_their_colliders()
    {
        using var t = Host();
        var b = Ball("b", new Vector3(0.2f, 0, 0), trigger: true);
        var a = Ball("a", Vector3.Zero, trigger: true);
        var c = Ball("c", new Vector3(-0.2f, 0, 0));
        // The expected list has enters but no stays, so two frames from a fresh host amount to a
        // single physics step.
        t.Step(2);
        // Pairs follow creation order b, a, c, giving b-a, b-c and a-c, with the earlier collider
        // told first. Sorting by name or position would give another sequence.
        Assert.Equal(new[]
        {
            "b.TriggerEnter(a)", "a.TriggerEnter(b)",
            "b.TriggerEnter(c)", "c.TriggerEnter(b)",
            "a.TriggerEnter(c)", "c.TriggerEnter(a)",
        }, ContactJournal.Log);
    }

    [Fact]
    public void The_layer_matrix_silences_pairs_and_a_change_ends_a_contact()
    {
        using var t = Host();
        Ball("a", Vector3.Zero, trigger: true, layer: 8);
        Ball("b", Vector3.Zero, layer: 9);
        Physics.IgnoreLayerCollision(8, 9);
        // Asked with the layers swapped: the matrix is symmetric, so one call covers both orders.
        Assert.True(Physics.GetIgnoreLayerCollision(9, 8));
        t.Step(2);
        Assert.Empty(ContactJournal.Log);
        Physics.IgnoreLayerCollision(8, 9, false);
        t.Step();
        Assert.Equal(2, ContactJournal.Log.Count);
        Physics.IgnoreLayerCollision(9, 8, true);
        t.Step();
        // Skips the two enter messages. Ignoring the pair ends the running contact with exits
        // although neither ball moved.
        Assert.Equal(new[] { "a.TriggerExit(b)", "b.TriggerExit(a)" }, ContactJournal.Log.Skip(2));
        // Layers run from 0 to 31, so 32 is rejected.
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.IgnoreLayerCollision(32, 0));
    }

    [Fact]
    public void Disabling_or_destroying_mid_contact_ends_it_with_exits_to_who_is_left()
    {
        using var t = Host();
        var a = Ball("a", Vector3.Zero, trigger: true);
        var b = Ball("b", Vector3.Zero);
        var c = Ball("c", Vector3.Zero);
        t.Step(2);
        ContactJournal.Log.Clear();
        b.Enabled = false;                         // its object stays active: it is told too
        EngineObject.DestroyImmediate(c.GameObject);
        t.Step();
        // Only the pair with the disabled b gets exits. c was destroyed at once, so a hears
        // nothing about it, not even an exit.
        Assert.Equal(new[] { "a.TriggerExit(b)", "b.TriggerExit(a)" }, ContactJournal.Log.Where(l => !l.Contains("Stay")));
        ContactJournal.Log.Clear();
        b.Enabled = true;
        t.Step();
        Assert.Equal(new[] { "a.TriggerEnter(b)", "b.TriggerEnter(a)" }, ContactJournal.Log);
        ContactJournal.Log.Clear();
        a.GameObject.SetActive(false);
        t.Step();
        // An inactive object receives no messages, so b alone is told, unlike the disabled
        // collider above, whose object stayed active.
        Assert.Equal(new[] { "b.TriggerExit(a)" }, ContactJournal.Log);
    }

    [Fact]
    public void A_handler_that_destroys_an_object_stops_its_further_messages()
    {
        using var t = Host();
        var bullet = Ball("bullet", Vector3.Zero, trigger: true);
        Ball("fish1", Vector3.Zero);
        Ball("fish2", Vector3.Zero);
        bullet.GetComponent<ContactJournal>()!.OnMessage = (j, what) => { if (what == "TriggerEnter") EngineObject.DestroyImmediate(j.GameObject); };
        t.Step(3);
        // Destroyed at once: no message about it is sent after that, to either side.
        Assert.Equal(new[] { "bullet.TriggerEnter(fish1)" }, ContactJournal.Log);
    }

    [Fact]
    public void A_handler_that_destroys_at_the_end_of_the_frame_lets_the_step_finish()
    {
        using var t = Host();
        var bullet = Ball("bullet", Vector3.Zero, trigger: true);
        Ball("fish1", Vector3.Zero);
        Ball("fish2", Vector3.Zero);
        // Destroy waits until the frame ends, so both pairs of this step are still reported in
        // full. The later frames add nothing: the destroyed bullet causes no exits.
        bullet.GetComponent<ContactJournal>()!.OnMessage = (j, what) => { if (what == "TriggerEnter") EngineObject.Destroy(j.GameObject); };
        t.Step(3);
        Assert.Equal(new[] { "bullet.TriggerEnter(fish1)", "fish1.TriggerEnter(bullet)", "bullet.TriggerEnter(fish2)", "fish2.TriggerEnter(bullet)" }, ContactJournal.Log);
    }

    [Fact]
    public void Solid_pairs_collide_only_with_a_rigid_body_and_messages_reach_the_body_object()
    {
        using var t = Host();
        Ball("wall", Vector3.Zero);
        var rock = Ball("rock", new Vector3(0.5f, 0, 0));
        t.Step(2);
        Assert.Empty(ContactJournal.Log);          // two static solids: no contact
        var body = new GameObject("body");
        body.AddComponent<ContactJournal>();
        // A kinematic body is enough to turn two overlapping solids into a contact.
        body.AddComponent<Rigidbody>().IsKinematic = true;
        rock.Transform.SetParent(body.Transform);
        t.Step();
        // The body's object is told in addition to the collider's own object, while the wall sees
        // the collider's name, rock, and not the body's.
        Assert.Equal(new[] { "wall.CollisionEnter(rock)", "rock.CollisionEnter(wall)", "body.CollisionEnter(wall)" }, ContactJournal.Log);
    }

    [Fact]
    public void Non_kinematic_bodies_fall_and_the_fixed_step_is_settable()
    {
        using var t = Host();
        var go = new GameObject("faller");
        var rb = go.AddComponent<Rigidbody>();
        t.Host.Timing.FixedDeltaTime = 0.1f;
        t.Step(8);
        // Eight frames last 0.27 s, room for two steps of 0.1 s. The fall below relies on velocity
        // being updated before position; the other order would give a third of the distance.
        int steps = (int)MathF.Round(t.Host.Timing.FixedElapsed / 0.1f);
        Assert.Equal(2, steps);
        // v = -g dt after the first step, -2 g dt after the second; y = -(1 + 2) g dt².
        Assert.Equal(-9.81f * 3f * 0.01f, go.Transform.Position.Y, 3);
        rb.IsKinematic = true;
        float y = go.Transform.Position.Y;
        // Six more frames span further fixed steps, so an unchanged height shows that gravity no
        // longer acts on the body.
        t.Step(6);
        Assert.Equal(y, go.Transform.Position.Y);
    }

    [Fact]
    public void Character_controller_stands_on_ground_and_slides_along_walls()
    {
        using var t = Host();
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(3, 1, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 4, 20);
        var hero = new GameObject("hero");
        hero.Transform.Position = new Vector3(0, 1.5f, 0);
        var cc = hero.AddComponent<CharacterController>();
        // Move acts immediately, without a frame. The ground's top is at y 0, so of the requested
        // 1 unit just 0.5 is travelled and the centre rests near y 1.
        var flags = cc.Move(new Vector3(0, -1f, 0));
        Assert.True((flags & CollisionFlags.Below) != 0);
        Assert.True(cc.IsGrounded);
        Assert.Equal(1f, hero.Transform.Position.Y, 1);
        flags = cc.Move(new Vector3(5, 0, 0));
        Assert.True((flags & CollisionFlags.Sides) != 0);
        // The wall's near face is at x 2.5, and the controller's own radius keeps its centre about
        // 0.5 before that.
        Assert.True(hero.Transform.Position.X <= 2.01f, $"x {hero.Transform.Position.X}");
        cc.Move(new Vector3(0, 3, 0));
        Assert.False(cc.IsGrounded);
    }

    [Fact]
    public void Two_dimensional_triggers_enter_and_exit()
    {
        using var t = Host();
        var a = new GameObject("a");
        a.AddComponent<ContactJournal>();
        a.AddComponent<CircleCollider2D>().IsTrigger = true;
        var b = new GameObject("b");
        // The circle reaches x 0.5 and the box starts at 0.3, so they overlap from the start.
        b.Transform.Position = new Vector3(0.8f, 0, 0);
        b.AddComponent<ContactJournal>();
        b.AddComponent<BoxCollider2D>();
        t.Step(2);
        b.Transform.Position = new Vector3(5, 0, 0);
        t.Step();
        Assert.Equal(new[] { "a.TriggerEnter2D(b)", "b.TriggerEnter2D(a)", "a.TriggerExit2D(b)", "b.TriggerExit2D(a)" }, ContactJournal.Log);
        // A layer can be ignored against itself. Both objects are on layer 0, so the renewed
        // overlap adds nothing to the four entries.
        Physics2D.IgnoreLayerCollision(0, 0);
        b.Transform.Position = Vector3.Zero;
        t.Step();
        Assert.Equal(4, ContactJournal.Log.Count);
    }
}
