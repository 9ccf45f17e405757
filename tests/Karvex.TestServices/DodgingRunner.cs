using Karvex.Rules;

namespace Karvex.TestServices;

/// <summary>
/// A runner for tests and benchmarks that plays on the rules library as a player might: it dodges what it sees coming
/// down its lane (when it is quick enough), wanders between lanes and, if asked, uses its items now and then; every
/// choice goes into the recorder's recording.
/// </summary>
public static class DodgingRunner
{
    /// <param name="choices">seed of the runner's own choices</param>
    /// <param name="reflexSteps">steps between two looks down the lane</param>
    /// <param name="wander">one look in this many changes lane without need</param>
    /// <param name="itemEvery">one look in this many uses an item; 0 uses none</param>
    public static Recording Play(RunRecorder rec, int choices, int seconds, int reflexSteps = 4, int wander = 60, int itemEvery = 0)
    {
        var me = new Random(choices);
        var sim = rec.Sim;
        int stickUntil = -1;
        while (sim.State.Tick < seconds * RunRules.StepsPerSecond && !sim.State.Over)
        {
            if (stickUntil >= 0 && sim.State.Tick >= stickUntil)
            {
                // the finger lifts
                rec.Stick(0, 0);
                stickUntil = -1;
            }
            if (sim.State.Tick % reflexSteps == 0 && !sim.Moving && stickUntil < 0)
            {
                bool danger = sim.Things.Exists(t => !t.IsPickup && t.Kind != ENEMY_TYPE.ET_BULL && t.Lane == sim.Lane
                    && t.Velocity != 0 && -t.WorldX / t.Velocity is > 0 and < 0.8f);
                if (danger || me.Next(wander) == 0)
                {
                    // away from the lane by a lane command, a steering key, or a short push of the finger
                    int up = sim.Lane == 0 ? 1 : sim.Lane == 4 ? -1 : me.Next(2) * 2 - 1;
                    switch (me.Next(3))
                    {
                        case 0: rec.Input((RunCommand)((sim.Lane + 1 + me.Next(4)) % 5)); break;
                        case 1:
                            rec.Input(up < 0 ? RunCommand.Up : RunCommand.Down);
                            if (me.Next(3) == 0) rec.Input(me.Next(2) == 0 ? RunCommand.Left : RunCommand.Right);
                            break;
                        default:
                            rec.Stick(me.Next(-60, 61), up < 0 ? 100 : -100);
                            stickUntil = sim.State.Tick + 9 + me.Next(6);
                            break;
                    }
                }
                if (itemEvery > 0 && me.Next(itemEvery) == 0) rec.Input(me.Next(3) switch { 0 => RunCommand.Rocket, 1 => RunCommand.Shield, _ => RunCommand.Clock });
            }
            rec.Step();
        }
        return rec.Recording;
    }
}
