using System.Numerics;
using BrantioFramework.Runtime;
using com.brantio.pellun;
using Pellun.Engine;
using Pellun.Game.Hosting;
using Pellun.Game.Tests.Match;
using Pellun.Net;

namespace Pellun.Game.Tests.Online;

/// <summary>Room setups, step scripts and the headless game at its idle start screen, for the room tests.</summary>
internal static class RoomPlay
{
    public const int MaxSteps = 60 * 140;

    /// <summary>A room of <paramref name="humans"/> people in seats 0.. and bots in the rest.</summary>
    public static RoomSetup Setup(int seed, int humans, long room = 41) => new()
    {
        RoomId = room,
        Seed = seed,
        Build = GameBuild.Stamp,
        SeatList = Enumerable.Range(0, RoomSetup.Seats)
            .Select(n => new SeatInfo { Seat = n, Human = n < humans, Name = n < humans ? "人" + n : "", Skin = (n * 3) % CharacterBase.SkinCount })
            .ToList(),
    };

    /// <summary>Who steers each seat at a step: the people their seats, except as <paramref name="control"/> says.</summary>
    public delegate SeatControl Schedule(int step, int seat, SeatControl start);

    public static SeatControl AsSeated(int step, int seat, SeatControl start) => start;

    /// <summary>Each person turns slowly in a circle of their own, now and then standing still.</summary>
    public static Steer Circling(int step, int seat)
    {
        if ((step / 240 + seat) % 5 == 4) return Steer.None;
        float a = seat * 0.9f + step * 0.004f * (seat % 2 == 0 ? 1 : -1);
        return Steer.From(new Vector2(DetMath.Cos(a), DetMath.Sin(a)));
    }

    public static StepInputs Inputs(RoomSetup setup, int step, Func<int, int, Steer> steer, Schedule? control = null)
    {
        var inputs = new StepInputs { Step = step };
        foreach (var seat in setup.SeatList)
        {
            var start = seat.Human ? SeatControl.Human : SeatControl.Bot;
            var c = (control ?? AsSeated)(step, seat.Seat, start);
            inputs.Control[seat.Seat] = c;
            inputs.Steer[seat.Seat] = seat.Human ? steer(step, seat.Seat) : Steer.None;
        }
        return inputs;
    }

    /// <summary>Steps until the game stands idle at its start screen (the splash gone).</summary>
    public static void ToIdleStart(MatchWorld w)
    {
        bool Idle()
        {
            var splash = BrantioFramework.Runtime.Game.GetComponent<SplashComponent>();
            return w.UI.StartUI is { ActiveSelf: true } && !UIShow.IsStartUIShow && !w.Flow.IsLoadUIShow
                   && !UIShow.IsGameUIShow && !UIShow.IsEndUIShow && !(splash.IsAlive() && splash!.IsShowing);
        }
        Assert.True(w.Host.RunUntil(Idle, 60 * 20), "the game never stood idle at its start screen");
    }

    /// <summary>Plays the room's steps to its end; the match and the digest with every competitor's place at the end.</summary>
    public static (RoomResult Result, string Where) PlayToEnd(LockstepMatch match, Func<int, int, Steer> steer, Schedule? control = null)
    {
        while (!match.Ended && match.Steps < MaxSteps) match.Step(Inputs(match.Setup, match.Steps, steer, control));
        Assert.True(match.Ended, $"the room's match did not end in {MaxSteps} steps");
        return (match.Result!, MatchDigest.Compute(everyone: true));
    }

    public static string Show(RoomResult r)
        => $"{r.RoomId} {r.Digest} {r.Steps} steps: " + string.Join("; ", r.Seats.Select(s => $"{s.Seat} {(s.Human ? "person" : "bot")} {s.Name} {s.Score}/{s.Level}/{s.Kills} #{s.Place}"));
}
