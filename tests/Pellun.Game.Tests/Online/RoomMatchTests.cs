/*
 * Checks that a room match comes out the same wherever its steps are played: in a RoomSimulation,
 * in a LockstepMatch following one seat or another, on two worker threads, or after catching up by
 * FastForward. Tests on a screen build a MatchWorld, bring it to the idle start screen with
 * RoomPlay.ToIdleStart, begin the match and feed it inputs numbered by the match's own Steps.
 * Plays are compared through RoomPlay.Show and through digests taken as text. UIShow, MatchStart
 * and MatchDigest are static, so plays compared within one test run one after the other, in
 * separate worlds.
 */
using System.Collections.Concurrent;
using System.Numerics;
using BrantioFramework.Runtime;
using com.brantio.pellun;
using Pellun.Content;
using Pellun.Engine;
using Pellun.Game.Hosting;
using Pellun.Game.Tests.Match;
using Pellun.Net;

namespace Pellun.Game.Tests.Online;

public class RoomMatchTests : InFreshWorld
{
    private const int Seed = 11;
    /// <summary>
    /// Shared by the server's play and each screen's, which is what makes their results comparable.
    /// Seats 0 to 3 are people and 4 to 6 bots.
    /// </summary>
    private static readonly RoomSetup Four = RoomPlay.Setup(Seed, humans: 4);

    // seat 1's person drops for a while and comes back; seat 2's never came
    private static SeatControl Drops(int step, int seat, SeatControl start)
        => (seat == 1 && step >= 1500 && step < 3200) || seat == 2 ? SeatControl.Bot : start;

    // the server's play of the room: no seat followed, a world of its own, no files
    private static readonly Lazy<(string Result, string Where)> s_server = new(() => GameThread.Run(() =>
    {
        // The Lazy plays this match once for all the theory's cases. It also keeps an exception,
        // so if this play fails, each case that asks for it reports the same failure. The step
        // limit of 60 * 140 = 8400 turns a match that never ends into a failed assertion instead
        // of a hang.
        using var room = new RoomSimulation(Four, ContentRoot.RegisterAll);
        while (!room.Ended && room.Steps < RoomPlay.MaxSteps) room.Step(RoomPlay.Inputs(Four, room.Steps, RoomPlay.Circling, Drops));
        Assert.True(room.Ended, "the server's room never ended");
        Assert.Equal(room.Steps, room.Result!.Steps);
        return (RoomPlay.Show(room.Result), room.Digest());
    }), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Seat 1 in the last case is the one that Drops gives to the bot from step 1500 to 3199, so
    /// that screen follows a creature which changes hands twice, and does so in a world that has
    /// already played a match.
    /// </summary>
    [Theory]
    [InlineData(0, "zh", false)]
    [InlineData(3, "zh", false)]
    [InlineData(0, "en", false)]
    [InlineData(3, "en", false)]
    [InlineData(1, "en", true)]
    public void A_room_match_comes_out_the_same_whichever_seat_a_screen_follows_and_in_either_language(int local, string language, bool afterOfflineMatch)
    {
        // a screen that played an offline match first, with the autopilot, begins the room from its end screen's restart
        using var w = new MatchWorld(new GameStart { Seed = 5, Autoplay = afterOfflineMatch, Language = language });
        if (afterOfflineMatch)
        {
            // The digest count shows that the offline match has ended, the match number that the
            // restart has begun the next one. Waiting for them in this order makes the room start
            // after a finished match, with whatever state that match left behind.
            Assert.True(w.Host.RunUntil(() => MatchDigest.Count == 1, RoomPlay.MaxSteps), "the offline match never ended");
            Assert.True(w.Host.RunUntil(() => MatchStart.Number == 2, 60 * 10), "the pilot never left the end screen");
        }
        RoomPlay.ToIdleStart(w);
        // The world was started with seed 5 and the room has seed 11, so the comparison with the
        // server holds only if the room's own seed decides the match.
        var match = LockstepMatch.Begin(Four, local);

        // the screen follows its own seat and no other
        var mine = match.SeatCreature(local)!;
        Assert.Same(mine.Node, w.Init.floow!.target);
        Assert.Same(mine, w.Init.player);
        Assert.Same(mine.Node, w.Spawner.player);
        Assert.Equal("Player", mine.Node.Tag);
        Assert.All(Enumerable.Range(0, RoomSetup.Seats), n => Assert.Equal(n == local, match.SeatCreature(n)!.IsLocal));

        var (result, where) = RoomPlay.PlayToEnd(match, RoomPlay.Circling, Drops);
        // The first case to get here plays the server's whole match now. This screen's match has
        // ended by then and its digest is already text, so the order does no harm.
        var server = s_server.Value;
        Assert.Equal(server.Result, RoomPlay.Show(result));
        Assert.Equal(server.Where, where);
        Assert.Equal(7, result.Seats.Count);
        // Human tells how the seat was set up, not who played it: seat 1 was a bot for 1700 steps
        // and seat 2 for the whole match, yet both count as people.
        Assert.Equal([true, true, true, true, false, false, false], result.Seats.Select(s => s.Human).ToArray());
        Assert.Equal(0, EngineLog.ExceptionCount);
    }

    /// <summary>
    /// Thirty frames for each case, one Steer a frame. In "turning" the stick moves on by 0.2
    /// radians a frame, 5.8 in all, which is nearly a full circle; in "stop and go" frames 0, 3, 6
    /// and so on let go of the stick, which leaves 20 frames of movement.
    /// </summary>
    public static TheoryData<string, Steer[]> Steering => new()
    {
        { "straight on", Enumerable.Repeat(new Steer(0, 127), 30).ToArray() },
        { "half a push to the back right", Enumerable.Repeat(new Steer(60, -60), 30).ToArray() },
        { "turning", Enumerable.Range(0, 30).Select(k => Steer.From(0.9f * new Vector2(DetMath.Cos(k * 0.2f), DetMath.Sin(k * 0.2f)))).ToArray() },
        { "stop and go", Enumerable.Range(0, 30).Select(k => k % 3 == 0 ? Steer.None : new Steer(-100, 40)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Steering))]
    public void A_person_in_a_room_moves_as_the_offline_player_does_with_the_same_steering(string _, Steer[] steering)
    {
        // The offline half goes the way a player's input goes: the stick is set on Input and the
        // host plays a frame. Both halves use seed 9 and a fresh world each, so neither sees the
        // other's static state.
        var offline = GameThread.Run(() =>
        {
            using var world = EngineWorld.StartFresh("offline");
            using var w = new MatchWorld(new GameStart { Seed = 9 });
            RoomPlay.ToIdleStart(w);
            w.PressStart();
            Assert.True(w.Host.RunUntil(() => UIShow.IsStart, 60 * 10), "the clock never started");
            var me = w.Init.player!;
            return Track(me, steering, s =>
            {
                // The stick is set from the Steer itself, so both halves start from the same
                // steering value.
                Input.SetGamepadStick(s.ToVector2());
                w.Host.Step();
            });
        });

        var online = GameThread.Run(() =>
        {
            using var world = EngineWorld.StartFresh("room");
            using var w = new MatchWorld(new GameStart { Seed = 9 });
            RoomPlay.ToIdleStart(w);
            var match = LockstepMatch.Begin(RoomPlay.Setup(9, humans: 1), 0);
            while (!UIShow.IsStart && match.Steps < 60 * 10) match.Step(RoomPlay.Inputs(match.Setup, match.Steps, (_, _) => Steer.None));
            Assert.True(UIShow.IsStart, "the clock never started");
            // the joystick does nothing to a room's creature: only the step's steering does
            Input.SetGamepadStick(new Vector2(1f, 0f));
            // Inputs asks for steering once for each human seat, and this room has a single one,
            // so k moves on by one a step and steering[k] is the entry Track is at. With a second
            // person it would run ahead.
            int k = 0;
            return Track(match.SeatCreature(0)!, steering, s => match.Step(RoomPlay.Inputs(match.Setup, match.Steps, (_, _) => steering[k++])));
        });

        // Turns must be equal to the bit, while slides may differ by less than 0.0001 units a
        // frame.
        Assert.Equal(offline.Turns, online.Turns);
        for (int i = 0; i < steering.Length; i++)
            Assert.True(Vector3.Distance(offline.Moves[i], online.Moves[i]) < 1e-4f, $"frame {i}: offline {offline.Moves[i]}, in the room {online.Moves[i]}");
        // Without this, two creatures that both stood still would pass as moving alike.
        Assert.True(offline.Moves.Sum(m => m.Length()) > 0.5f, "the steering moved nothing");
    }

    // each frame's slide within the spot and the body's turn after it
    private static (Vector3[] Moves, Quaternion[] Turns) Track(CharacterControl me, Steer[] steering, Action<Steer> frame)
    {
        var moves = new Vector3[steering.Length];
        var turns = new Quaternion[steering.Length];
        for (int i = 0; i < steering.Length; i++)
        {
            // Positions are taken relative to the parent, so where the creature's spot lies in the
            // world drops out of the difference.
            var before = me.Node.LocalPosition;
            frame(steering[i]);
            var d = me.Node.LocalPosition - before;
            // Height is left out: only the slide over the ground is compared.
            moves[i] = new Vector3(d.X, 0f, d.Z);
            // The facing is read from lyme because steering turns that and not the creature's own
            // node.
            turns[i] = me.lyme!.LocalRotation;
        }
        return (moves, turns);
    }

    [Fact]
    public void A_dropped_person_is_played_by_the_rival_brain_keeping_level_and_score_and_takes_the_seat_back()
    {
        using var w = new MatchWorld(new GameStart { Seed = 13 });
        RoomPlay.ToIdleStart(w);
        var setup = RoomPlay.Setup(13, humans: 2);
        var match = LockstepMatch.Begin(setup, 0);
        var control = SeatControl.Human;
        var steer = Steer.None;
        // The lambdas read steer and control afresh at each step, so assigning either variable
        // between two calls of Play takes effect from the next step on. Only seat 1 follows them;
        // seat 0, the one on screen, keeps circling.
        void Play(int steps)
        {
            for (int i = 0; i < steps; i++)
                match.Step(RoomPlay.Inputs(setup, match.Steps, (step, seat) => seat == 1 ? steer : RoomPlay.Circling(step, seat), (_, seat, start) => seat == 1 ? control : start));
        }
        while (!UIShow.IsStart) Play(1);
        var dropped = match.SeatCreature(1)!;
        var agent = dropped.Node.GetComponent<NavMeshAgent>()!;
        steer = new Steer(0, 127);
        Play(600);
        // The state of a creature in a person's hands: no AI flag, and both the navigation agent
        // and the behaviour tree switched off. The same three are checked again once the person is
        // back.
        Assert.False(dropped.IsAI);
        Assert.False(agent.Enabled);
        Assert.False(dropped.tree!.Enabled);
        var (score, level) = (dropped.gradeSum, dropped.multiple);
        // a control no build knows changes nothing
        control = (SeatControl)9;
        // The push changes from forward to the right while the unknown control is in force. A
        // changed facing shows that the person's steering still gets through.
        var facing = dropped.lyme!.LocalRotation;
        steer = new Steer(127, 0);
        Play(2);
        Assert.False(dropped.IsAI);
        Assert.NotEqual(facing, dropped.lyme.LocalRotation);

        control = SeatControl.Bot;
        // Steering is let go, so the distance walked from here on is the brain's doing.
        steer = Steer.None;
        var at = dropped.Node.Position;
        // Adds up the path step by step, since a brain that wanders and comes back would show
        // little distance between start and end.
        float walked = 0f;
        for (int k = 0; k < 900; k++)
        {
            Play(1);
            walked += Vector3.Distance(at, dropped.Node.Position);
            at = dropped.Node.Position;
        }
        Assert.True(dropped.IsAI);
        Assert.True(agent.Enabled);
        Assert.True(walked > 10f, $"the brain walked the creature only {walked} units");
        // First that nothing was lost at the hand-over, then, more strictly, that the brain added
        // to the score.
        Assert.True(dropped.gradeSum >= score && dropped.multiple >= level, "the creature lost what it had");
        Assert.True(dropped.gradeSum > score, "the brain swallowed nothing");

        control = SeatControl.Human;
        Play(2);
        Assert.False(dropped.IsAI);
        Assert.False(agent.Enabled);
        Assert.False(dropped.tree.Enabled);
        // back in the person's hands it goes where the person steers it
        steer = new Steer(127, 0);
        var from = dropped.Node.LocalPosition;
        Play(30);
        var slid = dropped.Node.LocalPosition - from;
        // Measured in the spot's frame, where a push to the right is +X; sideways drift is allowed
        // as long as it stays smaller than that.
        Assert.True(slid.X > 0.3f && MathF.Abs(slid.Z) < slid.X, $"steered to the right, it slid by {slid}");
        // The node itself must stand unturned within its spot, since a person's turning goes to
        // lyme.
        Assert.Equal(Quaternion.Identity, dropped.Node.LocalRotation);
    }

    [Fact]
    public void A_room_of_seven_people_steered_like_the_autopilot_plays_to_its_end_with_a_row_for_each_seat()
    {
        using var w = new MatchWorld(new GameStart { Seed = 17 });
        RoomPlay.ToIdleStart(w);
        var setup = RoomPlay.Setup(17, humans: 7);
        var match = LockstepMatch.Begin(setup, 4);
        // One pilot for each seat, asked about that seat's creature alone, so no two creatures
        // share a pilot.
        var pilots = Enumerable.Range(0, RoomSetup.Seats).Select(_ => new ClearPathSteering()).ToArray();
        Steer Pilot(int step, int seat)
        {
            var cc = match.SeatCreature(seat)!;
            // Before the clock starts, and while the creature is dead, the seat sends no steering.
            if (!UIShow.IsStart || cc.IsDeath) return Steer.None;
            // the pilot's stick is in world space; a seat steers within its spot's frame
            var stick = pilots[seat].Stick(cc, RoomSetup.StepSeconds);
            var world = new Vector3(stick.X, 0f, stick.Y);
            // Undoes the turn of the spot. In a spot turned by half a circle, a world stick of (0,
            // 1) becomes (0, -1), which the spot's own turn then brings back to (0, 1).
            var local = DetMath.Transform(world, Quaternion.Inverse(cc.Node.Parent!.Rotation));
            return Steer.From(new Vector2(local.X, local.Z));
        }
        var (result, _) = RoomPlay.PlayToEnd(match, Pilot);

        Assert.Equal(match.Steps, result.Steps);
        Assert.Equal(Enumerable.Range(0, 7), result.Seats.Select(s => s.Seat));
        Assert.All(result.Seats, s =>
        {
            Assert.True(s.Human);
            Assert.Equal("人" + s.Seat, s.Name);
            Assert.True(s.Score > 0 && s.Level > 1, $"seat {s.Seat} never grew: {RoomPlay.Show(result)}");
            // Equal scores share a place and the next one is skipped: 50, 40, 40 and 10 give
            // places 1, 2, 2 and 4.
            Assert.Equal(1 + result.Seats.Count(o => o.Score > s.Score), s.Place);
        });
        Assert.Equal(MatchDigest.Last, result.Digest);
        // The screen follows seat 4, so the game's own result must show that seat's score as the
        // player's.
        Assert.Equal(result.Seats[4].Score, match.GameResult!.Player!.Value.Score);
        Assert.Equal(0, EngineLog.ExceptionCount);
    }

    [Fact]
    public void A_room_simulation_stepped_by_two_threads_in_turn_plays_as_one_stepped_by_one()
    {
        var setup = RoomPlay.Setup(23, humans: 3, room: 7);
        // 900 steps in batches of 150 make six batches. The index (b + 1) % 2 runs 1, 0, 1, 0, 1,
        // 0, so the first steps are already played on a thread other than the one that built the
        // room.
        const int Steps = 900, Batch = 150;
        string alone = GameThread.Run(() =>
        {
            using var room = new RoomSimulation(setup, ContentRoot.RegisterAll);
            for (int i = 0; i < Steps; i++) room.Step(RoomPlay.Inputs(setup, room.Steps, RoomPlay.Circling));
            return room.Digest();
        });

        // The holder lets one using own both queues. It disposes them after the finally block has
        // joined the threads that read them.
        using var work = new BlockingCollection<Action>[] { new(), new() }.AsDisposable();
        var threads = work.Items.Select((queue, k) => new Thread(() =>
        {
            // Blocks while the queue is empty and ends once CompleteAdding has been called and the
            // queue is drained.
            foreach (var job in queue.GetConsumingEnumerable()) job();
        }, WorldThread.StackBytes) { Name = "room worker " + k }).ToArray();
        foreach (var t in threads) t.Start();
        // Hands a job to worker k and waits until it is done, so the two workers never run at the
        // same time. An exception is carried back and thrown here, because one left unhandled on a
        // plain thread would bring down the test process.
        void On(int k, Action job)
        {
            using var done = new ManualResetEventSlim();
            Exception? fault = null;
            work.Items[k].Add(() =>
            {
                try { job(); }
                catch (Exception e) { fault = e; }
                finally { done.Set(); }
            });
            done.Wait();
            if (fault != null) throw new Xunit.Sdk.XunitException($"on worker {k}: {fault}");
        }

        // Declared outside the try so that the finally block can reach it; it stays null if
        // building the room failed.
        RoomSimulation? shared = null;
        try
        {
            On(0, () => shared = new RoomSimulation(setup, ContentRoot.RegisterAll));
            for (int b = 0; b < Steps / Batch; b++)
                On((b + 1) % 2, () =>
                {
                    for (int i = 0; i < Batch; i++) shared!.Step(RoomPlay.Inputs(setup, shared.Steps, RoomPlay.Circling));
                });
            string digest = "";
            On(0, () => digest = shared!.Digest());
            Assert.Equal(Steps, shared!.Steps);
            Assert.Equal(alone, digest);
            Assert.False(shared.Ended);
            Assert.Null(shared.Result);
        }
        finally
        {
            // Disposing has to be queued before CompleteAdding, after which a queue takes no more
            // jobs. It runs on worker 1, though worker 0 built the room.
            On(1, () => shared?.Dispose());
            foreach (var q in work.Items) q.CompleteAdding();
            foreach (var t in threads) t.Join();
        }
        // Step 900 is the next one in turn, so it is the disposal and not the number that gets it
        // refused.
        Assert.Throws<ObjectDisposedException>(() => shared!.Step(RoomPlay.Inputs(setup, Steps, RoomPlay.Circling)));
    }

    [Fact]
    public void A_rejoining_screen_plays_the_steps_so_far_at_once_and_goes_on_in_step_with_the_others()
    {
        var setup = RoomPlay.Setup(29, humans: 3, room: 9);
        // seat 2's person drops at step 600 and rejoins at step 1800
        SeatControl Away(int step, int seat, SeatControl start) => seat == 2 && step >= 600 && step < 1800 ? SeatControl.Bot : start;
        // Both sides take a digest at steps 1800, 1900, 2000, 2100 and 2200, five in all.
        const int Rejoin = 1800, After = 400;
        var log = new List<StepInputs>();
        var staying = GameThread.Run(() =>
        {
            using var world = EngineWorld.StartFresh("staying");
            using var w = new MatchWorld(new GameStart { Seed = 29 });
            RoomPlay.ToIdleStart(w);
            var match = LockstepMatch.Begin(setup, 0);
            var digests = new List<string>();
            while (match.Steps < Rejoin + After)
            {
                var inputs = RoomPlay.Inputs(setup, match.Steps, RoomPlay.Circling, Away);
                // Keeps the inputs of steps 0 to 1799, just what the rejoining screen has missed.
                if (match.Steps < Rejoin) log.Add(inputs);
                match.Step(inputs);
                if (match.Steps >= Rejoin && match.Steps % 100 == 0) digests.Add(MatchDigest.Compute(everyone: true));
            }
            return digests;
        });

        // Another seed, another language and another seat than the screen that stayed: the setup
        // and the logged steps alone must bring both to the same state.
        using var w = new MatchWorld(new GameStart { Seed = 31, Language = "en" });
        RoomPlay.ToIdleStart(w);
        var back = LockstepMatch.Begin(setup, 2);
        Assert.Equal(Rejoin, back.FastForward(log));
        Assert.Equal(Rejoin, back.Steps);
        // the rival brain still plays the seat: the person takes it back with the next step
        Assert.True(back.SeatCreature(2)!.IsAI);
        var rejoined = new List<string>();
        // The loop below takes a digest only after a step, so the one for step 1800 has to be
        // taken here.
        if (back.Steps % 100 == 0) rejoined.Add(MatchDigest.Compute(everyone: true));
        while (back.Steps < Rejoin + After)
        {
            back.Step(RoomPlay.Inputs(setup, back.Steps, RoomPlay.Circling, Away));
            if (back.Steps % 100 == 0) rejoined.Add(MatchDigest.Compute(everyone: true));
        }
        Assert.Equal(staying, rejoined);
        Assert.False(back.SeatCreature(2)!.IsAI);
        Assert.Equal(0, EngineLog.ExceptionCount);
    }

    /// <summary>
    /// Each case gives a change to a good setup with people in seats 0 and 1, and the seat to
    /// follow. "A seat twice" renumbers seat 6 as 5, so the list still has seven entries and a
    /// check of the count alone would let it through.
    /// </summary>
    public static TheoryData<string, Func<RoomSetup, RoomSetup>, int> BadRooms => new()
    {
        { "another build", s => s with { Build = "0.9.0+0123456789ab/other" }, 0 },
        { "six seats", s => s with { SeatList = s.SeatList.Take(6).ToList() }, 0 },
        { "a seat twice", s => s with { SeatList = s.SeatList.Select(i => i.Seat == 6 ? i with { Seat = 5 } : i).ToList() }, 0 },
        { "following a bot's seat", s => s, 5 },
        { "following a seat past the last", s => s, 7 },
    };

    [Theory]
    [MemberData(nameof(BadRooms))]
    public void A_room_this_build_cannot_play_is_refused_before_anything_changes(string _, Func<RoomSetup, RoomSetup> change, int local)
    {
        using var w = new MatchWorld(new GameStart { Seed = 3 });
        RoomPlay.ToIdleStart(w);
        int before = MatchStart.Number;
        Assert.Throws<ArgumentException>(() => LockstepMatch.Begin(change(RoomPlay.Setup(3, humans: 2)), local));
        // An unchanged match number shows that the refusal came before a new match was counted.
        Assert.Equal(before, MatchStart.Number);
        Assert.False(RoomMatch.IsOnline);
        // the start screen still plays an offline match
        w.PressStart();
        Assert.True(w.Host.RunUntil(() => UIShow.IsStart, 60 * 10));
        Assert.Equal(7, CharacterBase.pellun.Count);
    }

    [Fact]
    public void A_room_match_goes_on_with_the_settings_open_takes_its_steps_in_turn_and_draws_the_own_creature_ahead_only_on_screen()
    {
        using var w = new MatchWorld(new GameStart { Seed = 19 });
        RoomPlay.ToIdleStart(w);
        var setup = RoomPlay.Setup(19, humans: 2);
        var match = LockstepMatch.Begin(setup, 1);
        // A second match cannot begin while this one is running.
        Assert.Throws<InvalidOperationException>(() => LockstepMatch.Begin(setup, 1));
        while (!UIShow.IsStart) match.Step(RoomPlay.Inputs(setup, match.Steps, RoomPlay.Circling));
        // The inputs carry the number of the step after next, and a step out of turn is refused.
        Assert.Throws<ArgumentException>(() => match.Step(RoomPlay.Inputs(setup, match.Steps + 1, RoomPlay.Circling)));
        // Readies one step for the host's next frame. A second one is refused until Host.Step has
        // played that frame.
        match.PrepareStep(RoomPlay.Inputs(setup, match.Steps, RoomPlay.Circling));
        Assert.Throws<InvalidOperationException>(() => match.PrepareStep(RoomPlay.Inputs(setup, match.Steps, RoomPlay.Circling)));
        w.Host.Step();
        var mine = match.SeatCreature(1)!;

        // the lead for steering not played yet is where playing it takes the creature
        var pending = new[] { new Steer(0, 127), new Steer(40, 100), new Steer(90, 90) };
        // Taken before the steps are played: it foretells how far the three pending pushes will
        // carry the creature from where it stands now.
        var predicted = match.PredictLead(pending);
        var from = mine.Node.Position;
        // The other seat stands still, so the pending steering is the only push from a person in
        // these steps.
        foreach (var s in pending) match.Step(RoomPlay.Inputs(setup, match.Steps, (_, seat) => seat == 1 ? s : Steer.None));
        Assert.True(predicted.Length() > 0.05f, $"no lead predicted: {predicted}");
        // what stands in the way may hold it back a little; a lead in the wrong frame or at the wrong speed misses by all of it
        Assert.True(Vector3.Distance(from + predicted, mine.Node.Position) < 0.1f * predicted.Length(), $"predicted {from + predicted}, played to {mine.Node.Position}");

        w.UI.OpenSettings();
        var at = mine.Node.Position;
        // The clock counts down, so a lower value later means that it kept running.
        int clock = w.Flow.i;
        for (int i = 0; i < 120; i++) match.Step(RoomPlay.Inputs(setup, match.Steps, (_, _) => new Steer(0, 127)));
        Assert.True(w.UI.Settings!.ActiveSelf);
        Assert.False(GamePause.IsPaused);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(w.UI.Settings.FindChild(GamePause.PausedLabelPath)!.ActiveSelf);
        Assert.True(w.Flow.i < clock, "the clock stood still");
        Assert.True(Vector3.Distance(at, mine.Node.Position) > 1f, "the creature stood still");

        // The digest covers every competitor's place. That it is the same after the lead is set
        // shows that the lead shifts the drawing and not the match.
        string digest = MatchDigest.Compute(everyone: true);
        var lead = new Vector3(0.5f, 0f, -0.25f);
        match.SetLocalDrawLead(lead);
        Assert.Equal(lead, SceneDrawList.LeadOf(mine.lyme!));
        Assert.Equal(lead, SceneDrawList.ViewLead);
        Assert.Equal(Vector3.Zero, SceneDrawList.LeadOf(match.SeatCreature(0)!.Node));
        Assert.Equal(digest, MatchDigest.Compute(everyone: true));
        match.SetLocalDrawLead(Vector3.Zero);
        Assert.Equal(Vector3.Zero, SceneDrawList.LeadOf(mine.lyme!));
    }
}

internal static class DisposableArray
{
    /// <summary>
    /// Lets one using statement own a whole array. It keeps the array it is given, not a copy, and
    /// disposes the items in array order.
    /// </summary>
    public sealed class Holder<T>(T[] items) : IDisposable where T : IDisposable
    {
        public T[] Items { get; } = items;
        public void Dispose()
        {
            foreach (var i in Items) i.Dispose();
        }
    }

    public static Holder<T> AsDisposable<T>(this T[] items) where T : IDisposable => new(items);
}
