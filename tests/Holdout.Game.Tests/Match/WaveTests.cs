/*
 * Plays small wave tables in a room and checks what every member sees: the enemies, the HUD count,
 * the drops, the pauses between waves and the end of the match. MatchFixture builds the level from
 * an array holding the number of enemies per wave, and its Start brings the named members in.
 * BeginWave acts on the host alone; kills may come from any member, and the host clears the wave
 * and schedules the next one. Timing is measured on the harness clock, so tests wait for a state
 * first and only then assert on it.
 */
using Holdout.Realtime.Client;
using static Holdout.Game.Tests.Match.MatchFixture;

namespace Holdout.Game.Tests.Match;

public class WaveTests
{
    [Fact]
    public void A_wave_of_five_counts_down_on_every_member_drops_supplies_at_two_one_and_zero_and_the_next_wave_comes_ten_seconds_later()
    {
        using var h = Create(new[] { 5, 2, 3 });
        var cs = Start(h, "ann", "bob", "cid");
        BeginWave(cs[0]);
        h.RunUntil(() => cs.All(c => Alive(c).Count == 5), "every member sees the five enemies of wave 1");
        Assert.All(cs, c =>
        {
            Assert.Equal("5", Hud(c).amountEnemies!.text);
            Assert.Equal("Wave: 1/8", Hud(c).currentWave!.text);
            Assert.Equal("Wave 1", Hud(c).titleMission!.text);
            Assert.True(Hud(c).titleBeginGame!.activeSelf);
            Assert.False(Waves(c).doorBarrier is false);
        });

        double cleared = 0;
        // The shooter's index is left % 3, so the kills at 4, 3, 2, 1 and 0 left fall to bob, ann,
        // cid, bob and ann. Kills by guests and by the host are thus both covered, and the host
        // makes the last one.
        for (int left = 4; left >= 0; left--)
        {
            var shooter = cs[left % 3];
            Kill(shooter, Alive(shooter)[0]);
            if (left == 0)
            {
                // The host (the last shooter) counts the death in its next frame and schedules wave 2.
                h.RunUntil(() => Waves(cs[0]).orderWave == 2, "the host clears wave 1");
                // The pause before wave 2 is measured from this moment, so the time is taken as
                // soon as the host has moved on, before the waits below use up any of it.
                cleared = h.SharedTime;
            }
            h.RunUntil(() => cs.All(c => Waves(c).waves[0].amountEnemies == left && Hud(c).amountEnemies!.text == left.ToString()), $"every member counts {left} left");
            // Drops add up and stay: at 2 left there is one Ammo, at 1 left a Health joins it, and
            // at 0 left a Key. The exact counts also catch a drop made twice.
            h.RunUntil(() => cs.All(c => Count(c, "Ammo") == (left <= 2 ? 1 : 0) && Count(c, "Health") == (left <= 1 ? 1 : 0) && Count(c, "Key") == (left == 0 ? 1 : 0)),
                $"the drops for {left} left are on every member");
        }
        var key = cs[1].FindAll<ItemScript>().Single(i => i.itemStats!.name == "Key");
        Assert.Equal(90, MathF.Round(Engine.MathX.ToEuler(key.transform.rotation).X), 0);
        Assert.All(cs, c => Assert.Equal(2, Waves(c).orderWave));

        // Two seconds after each death every member leaves one gold where the enemy fell.
        h.Step(1.8f);
        // The last enemy died less than two seconds ago, so its gold is still due and the total
        // must be below 15.
        Assert.All(cs, c => Assert.True(Count(c, "Gold") < 15));
        // Five kills times three members make 15 pieces, and each member sees all of them.
        h.RunUntil(() => cs.All(c => Count(c, "Gold") == 15), "every member has one gold per kill and member", maxSeconds: 1);
        Assert.All(cs, c => Assert.All(c.FindAll<ItemScript>().Where(i => i.itemStats!.name == "Gold"), g => Assert.Equal(0.5f, g.transform.position.Y)));
        Assert.All(cs, c => Assert.Empty(c.FindAll<EnemyController>()));

        h.RunUntil(() => Alive(cs[0]).Count > 0, "the host starts wave 2", maxSeconds: 10);
        // The range allows for frame steps: both the clearing and the arrival of wave 2 are
        // noticed only at the end of a frame.
        Assert.InRange(h.SharedTime - cleared, 9.95, 10.1);
        h.RunUntil(() => cs.All(c => Alive(c).Count == 2), "wave 2 arrives everywhere");
        Assert.All(cs, c =>
        {
            Assert.Equal("Wave: 2/8", Hud(c).currentWave!.text);
            Assert.False(Waves(c).doorBarrier); // wave 2 opens the house
            Assert.False(Waves(c).wallsColliders!.activeSelf);
        });
    }

    [Fact]
    public void The_whole_table_runs_to_game_over_with_the_final_batches_and_the_leaderboard_two_seconds_later()
    {
        using var h = Create(Enumerable.Repeat(1, 8).ToArray());
        h.FrameTime = 1f / 30;
        var cs = Start(h, "ann", "bob", "cid");
        BeginWave(cs[0]);
        for (int wave = 1; wave <= 8; wave++)
        {
            // Wave 8 has its one table enemy plus two final batches of ten, 21 in all.
            int expected = wave == 8 ? 21 : 1;
            // The count alone could be met by an enemy of another wave, so one enemy must also
            // carry this wave's number.
            h.RunUntil(() => cs.All(c => Alive(c).Count == expected) && Alive(cs[1]).Any(e => e.waveOrder == wave), $"wave {wave} is on every member", maxSeconds: 12);
            if (wave == 8)
            {
                Assert.Equal(10, Alive(cs[0]).Count(e => e.enemyName == "ZombieFinal"));
                Assert.Equal(10, Alive(cs[0]).Count(e => e.enemyName == "ZombieFinal2"));
            }
            // In wave 8 this picks the single table enemy out of the 21; killing it clears the
            // wave while the final batches live on.
            var last = Alive(cs[1]).Single(e => e.waveOrder == wave);
            Kill(cs[1], last);
            // After wave 8 the order is 9, one past the last row, and the game is over only when
            // the following pause has run out.
            h.RunUntil(() => cs.All(c => Waves(c).orderWave == wave + 1), $"wave {wave} is cleared everywhere");
        }
        Assert.All(cs, c => Assert.False(Waves(c).isGameOver));
        h.RunUntil(() => cs.All(c => Waves(c).isGameOver), "the game is over", maxSeconds: 11);
        Assert.All(cs, c =>
        {
            Assert.Equal("Wave: 9/8", Hud(c).currentWave!.text);
            Assert.True(Hud(c).titleEndGame!.activeSelf);
            Assert.False(Hud(c).leaderBoard!.activeSelf);
        });
        // The stats are set in the two seconds between game over and the leaderboard, so they are
        // there when it opens. Gold is 0, 10 and 20 and kills are 0, 1 and 2, which makes a
        // swapped row show up. The capital letters prove that the board takes the name property
        // and not the nickname.
        for (int i = 0; i < cs.Length; i++)
            cs[i].Client.LocalParticipant.SetProperties(new Dictionary<string, object?> { ["gold"] = 10 * i, ["kills"] = i, ["keys"] = 8, ["xp"] = 0, ["name"] = cs[i].Name.ToUpperInvariant() });
        h.Step(1.5f);
        Assert.All(cs, c => Assert.False(Hud(c).leaderBoard!.activeSelf));
        h.RunUntil(() => cs.All(c => Hud(c).leaderBoard!.activeSelf), "the leaderboard shows", maxSeconds: 1);
        h.Step(0.2f);
        foreach (var c in cs)
        {
            Assert.True(c.Logged("Get Stats"), $"room {c.Client.CurrentRoom?.MemberCount} state {c.Client.State} " + string.Join("|", c.Log.Where(l => !char.IsDigit(l[0]) && l != "Remove enemy")));
            var rows = Hud(c).playerBoards;
            for (int i = 0; i < 3; i++)
            {
                var row = rows[i].GetComponent<BoardPlayer>()!;
                Assert.True(rows[i].activeSelf);
                // Row i belongs to member i: ann with 0 gold comes first and cid with 20 third, so
                // the highest gold does not lead the board.
                Assert.Equal(cs[i].Name.ToUpperInvariant(), row.namePlayer!.text);
                Assert.Equal((10 * i).ToString(), row.totalGold!.text);
                Assert.Equal(i.ToString(), row.totalKills!.text);
                Assert.Equal("8", row.totalKeys!.text);
            }
            // With three members in the room the fourth row stays hidden.
            Assert.False(rows[3].activeSelf);
        }
    }

    // The only wave is the final one, and two spawn rows put four enemies on a row that counts two. The
    // final batches carry no row's number and never count; the two enemies beyond the row's count leave
    // it at 0 without clearing the wave again.
    [Fact]
    public void In_the_final_wave_the_count_never_falls_below_zero_and_the_wave_is_cleared_once()
    {
        using var h = Create(new[] { 2 }, extra: _ =>
        {
            var em = EnemyManager.enemyManager!;
            em.EnemyProperties.Add(new Enemies { name = "Zombie", waveOrder = 1, posInit = em.EnemyProperties[0].posInit });
        });
        var cs = Start(h, "ann", "bob");
        BeginWave(cs[0]);
        h.RunUntil(() => cs.All(c => Alive(c).Count == 24 && Alive(c).Count(e => e.waveOrder == 1) == 4), "four wave enemies and the two final batches on every member");
        // The shots come from bob, who is not the host, so the new count has to travel before it
        // shows; the 0.2 s step gives it time. Every member's HUD must then agree.
        void KillAndSee(EnemyController e, string left, string what)
        {
            Kill(cs[1], e);
            h.Step(0.2f);
            Assert.All(cs, c => Assert.True(Hud(c).amountEnemies!.text == left, $"{c.Name} shows {Hud(c).amountEnemies!.text} left after {what}, not {left}"));
        }
        // The final enemies carry wave order 99, so three of their deaths leave the count at 2.
        foreach (var boss in Alive(cs[1]).Where(e => e.waveOrder == 99).Take(3).ToList()) KillAndSee(boss, "2", "a final enemy");
        var wave = Alive(cs[1]).Where(e => e.waveOrder == 1).ToList();
        // The row counts two but four enemies die, so the HUD goes from 2 to 1, then 0, and stays
        // there for the last two.
        foreach (var (e, left) in wave.Zip(new[] { "1", "0", "0", "0" })) KillAndSee(e, left, "a wave enemy");
        foreach (var boss in Alive(cs[1]).Where(e => e.waveOrder == 99).Take(2).ToList()) KillAndSee(boss, "0", "a final enemy after the wave");
        Assert.All(cs, c =>
        {
            Assert.Equal(0, Waves(c).waves[0].amountEnemies);
            // A second clearing would have pushed the order past 2.
            Assert.Equal(2, Waves(c).orderWave);
        });
        // Two more seconds give a second key time to appear before the keys are counted.
        h.Step(2f);
        Assert.All(cs, c => Assert.Equal(1, Count(c, "Key")));
        h.RunUntil(() => cs.All(c => Waves(c).isGameOver), "the game is over once, ten seconds after the wave", maxSeconds: 11);
        Assert.All(cs, c => Assert.Equal("Wave: 2/8", Hud(c).currentWave!.text));
    }

    [Fact]
    public void An_empty_table_ends_the_match_at_the_first_wave_start()
    {
        // There is no row for wave 1, so the start leads straight to game over without any enemy
        // to kill.
        using var h = Create(Array.Empty<int>());
        var cs = Start(h, "ann", "bob");
        BeginWave(cs[0]);
        h.RunUntil(() => cs.All(c => Waves(c).isGameOver), "the game is over");
        Assert.All(cs, c => Assert.Equal("Wave: 1/8", Hud(c).currentWave!.text));
    }

    [Fact]
    public void Only_the_hosts_wave_start_acts()
    {
        using var h = Create(new[] { 3 });
        var cs = Start(h, "ann", "bob");
        // The call comes from bob, a guest; after half a second nobody may have an enemy or a wave
        // text.
        BeginWave(cs[1]);
        h.Step(0.5f);
        Assert.All(cs, c => Assert.Empty(c.FindAll<EnemyController>()));
        Assert.All(cs, c => Assert.Equal("", Hud(c).currentWave!.text));
    }
}
