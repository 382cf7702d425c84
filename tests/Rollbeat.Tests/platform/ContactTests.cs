/*
 * Checks trigger contacts between colliders and the order in which an event calls its listeners.
 * The contact tests place objects, step the host and read the tags each side's log has recorded.
 * Contacts are found in fixed steps and a frame can pass without one, so the tests step several
 * frames after each move.
 */
using System.Numerics;
using Events;
using Platform;

namespace Rollbeat.Tests.Platform;

public class ContactTests
{
    private sealed class ContactLog : Component
    {
        public readonly List<string> Touched = [];
        public bool SwitchOffOnContact;

        /// <summary>
        /// The tag is recorded before the object switches itself off, so the log also holds the
        /// contact that caused it.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other)
        {
            Touched.Add(other.GameObject.Tag);
            if (SwitchOffOnContact)
                GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// The player is a sphere of radius 0.5 at the origin and the ball a unit box centred at z = 5,
    /// so 4 units lie between them until a test moves the ball.
    /// </summary>
    private static (GameObject Player, ContactLog PlayerLog, GameObject Ball, ContactLog BallLog) Pair(TestHost t)
    {
        var player = t.Scene.CreateObject("Player");
        player.Tag = "Player";
        player.AddComponent<SphereCollider>().Radius = 0.5f;
        var playerLog = player.AddComponent<ContactLog>();
        var ball = t.Scene.CreateObject("Ball");
        ball.Tag = "BeatBall";
        ball.Transform.Position = new Vector3(0f, 0f, 5f);
        ball.AddComponent<BoxCollider>().Size = new Vector3(1f);
        var ballLog = ball.AddComponent<ContactLog>();
        return (player, playerLog, ball, ballLog);
    }

    [Fact]
    public void AContactIsReportedOnceOnEntryToBothSides()
    {
        using var t = new TestHost();
        var (_, playerLog, ball, ballLog) = Pair(t);
        t.Step(5);
        Assert.Empty(playerLog.Touched);

        // The box now spans z from 0.1 to 1.1, so its nearest point is 0.1 from the player's
        // centre, well within the radius.
        ball.Transform.Position = new Vector3(0.2f, 0f, 0.6f);
        // They overlap for all 30 frames, yet only the entry is reported.
        t.Step(30);
        Assert.Equal(["BeatBall"], playerLog.Touched);
        Assert.Equal(["Player"], ballLog.Touched);

        // Moving away ends the contact, and the frames there let a fixed step notice it; the
        // return is then a new entry.
        ball.Transform.Position = new Vector3(0f, 0f, 5f);
        t.Step(3);
        ball.Transform.Position = Vector3.Zero;
        t.Step(3);
        Assert.Equal(["BeatBall", "BeatBall"], playerLog.Touched);
    }

    [Fact]
    public void ContactsHappenOnlyInFixedSteps()
    {
        using var t = new TestHost();
        var (_, playerLog, ball, _) = Pair(t);
        t.Step();
        ball.Transform.Position = Vector3.Zero;
        // The overlap exists from here on, but with no fixed steps nobody is told until time runs
        // again.
        t.Host.Time.TimeScale = 0f;
        t.Step(10);
        Assert.Empty(playerLog.Touched);
        t.Host.Time.TimeScale = 1f;
        t.Step(2);
        Assert.Single(playerLog.Touched);
    }

    [Fact]
    public void AnObjectThatSwitchesOffOnContactIsReportedAgainWhenItComesBack()
    {
        using var t = new TestHost();
        var (_, playerLog, ball, ballLog) = Pair(t);
        ballLog.SwitchOffOnContact = true;
        ball.Transform.Position = Vector3.Zero;
        t.Step(3);
        Assert.False(ball.ActiveSelf);

        // The ball comes back in the same place without ever having moved away, so switching off
        // must itself end the contact. The player's log also shows that it was told of the first
        // one although the ball went inactive during it.
        ball.SetActive(true);
        t.Step(3);
        Assert.Equal(["BeatBall", "BeatBall"], playerLog.Touched);
    }

    [Theory]
    [InlineData(0.99f, true)]
    [InlineData(1.01f, false)]
    public void SpheresTouchWhenTheirRadiiReach(float distance, bool touches)
    {
        using var t = new TestHost();
        var a = t.Scene.CreateObject("A");
        a.AddComponent<SphereCollider>().Radius = 0.5f;
        var log = a.AddComponent<ContactLog>();
        var b = t.Scene.CreateObject("B");
        b.Tag = "B";
        // The scale applies to the radius: 0.25 × 2 = 0.5, so the two spheres reach each other at
        // a distance of 1.
        b.Transform.LocalScale = new Vector3(2f);
        b.AddComponent<SphereCollider>().Radius = 0.25f;
        b.Transform.Position = new Vector3(distance, 0f, 0f);
        t.Step(2);
        Assert.Equal(touches, log.Touched.Count == 1);
    }

    [Fact]
    public void VoidEventCallsHandlersInOrderAndChangesTakeEffectNextRaise()
    {
        var e = new VoidEvent();
        var calls = new List<string>();
        // Declared before it is assigned so the handler can name itself when it unsubscribes.
        Action? second = null;
        second = () =>
        {
            calls.Add("second");
            e.RemoveListener(second!);
        };
        e.AddListener(() => calls.Add("first"));
        e.AddListener(second);
        e.AddListener(() => calls.Add("third"));

        // The second handler removes itself during this raise, and the third must still be called;
        // the removal shows only in the next raise.
        e.Invoke();
        e.Invoke();

        Assert.Equal(["first", "second", "third", "first", "third"], calls);
    }
}
