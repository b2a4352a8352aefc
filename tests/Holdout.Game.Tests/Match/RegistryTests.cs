/*
 * Checks the list of avatars that each member's registry keeps: who is in it, what a remote copy
 * shows, and how an entry whose avatar is gone gets dropped. It also covers the choice of avatar
 * template from a character id and the rule of one avatar per member. Tests build a room through
 * MatchFixture, wait until the copies have arrived, then compare avatars between members by view
 * number, since each member holds its own objects.
 */
using Holdout.Engine;
using static Holdout.Game.Tests.Match.MatchFixture;

namespace Holdout.Game.Tests.Match;

public class RegistryTests
{
    [Fact]
    public void Three_registries_list_three_avatars_and_a_late_joiner_sees_every_name_and_character()
    {
        using var h = Create(new[] { 3 });
        var cs = Start(h, "ann", "bob", "cid");
        var late = h.AddClient("dee");
        h.Join(late, "R", Level);
        var all = cs.Append(late).ToArray();
        // An owner's "RpcShowName" and "RpcAddCharacter" follow its "AddPlayer" and may be handled frames later.
        h.RunUntil(() => all.All(c => Registry(c)!.playersInGame.Count == 4
            && Registry(c)!.playersInGame.All(p => p!.GetComponent<AvatarSetup>()!.characterValue != 0
                && (p == Avatar(c) || p.GetComponent<TandemPlayer>()!.namePlayer!.activeSelf))),
            "every registry lists four avatars, the others' with their names and characters");

        foreach (var c in all)
        {
            var listed = Registry(c)!.playersInGame;
            Assert.Contains(Avatar(c), listed);
            // One entry per member, by view number, whatever order the calls arrived in.
            Assert.Equal(all.Select(x => Avatar(x)!.GetComponent<NetIdentity>()!.ViewNumber).Order(),
                listed.Select(p => p!.GetComponent<NetIdentity>()!.ViewNumber).Order());
            foreach (var p in listed)
            {
                var tp = p!.GetComponent<TandemPlayer>()!;
                bool own = p == Avatar(c);
                // The copy in this registry is a different object from the owner's own avatar, so
                // the owner is found by the view number they share.
                string owner = all.Single(x => Avatar(x)!.GetComponent<NetIdentity>()!.ViewNumber == p.GetComponent<NetIdentity>()!.ViewNumber).Name;
                // The owner never shows its own name bar; everyone else shows the owner's nickname.
                Assert.Equal(!own, tp.namePlayer!.activeSelf);
                Assert.Equal(!own, tp.playerBar!.activeSelf);
                Assert.Equal(own ? "" : owner, tp.textName!.text);
                Assert.Equal(1, p.GetComponent<AvatarSetup>()!.characterValue);
                // A remote copy keeps nothing only its owner needs.
                Assert.Equal(own, p.GetComponentInChildren<Camera>(includeInactive: true) is not null);
                Assert.Equal(own, p.GetComponentInChildren<AudioListener>(includeInactive: true) is not null);
                Assert.Equal(own, p.GetComponent<CharacterMover>() is not null);
                Assert.Equal(own, p.transform.Find("Canvas") is not null);
            }
        }
    }

    [Fact]
    public void A_departed_members_avatar_is_not_found_and_its_dead_entry_is_dropped()
    {
        using var h = Create(new[] { 3 });
        var cs = Start(h, "ann", "bob", "cid");
        // Both numbers are read while everyone is present, because cid's avatar can no longer be
        // asked once it has left.
        int gone = Avatar(cs[2])!.GetComponent<NetIdentity>()!.ViewNumber;
        int stays = Avatar(cs[1])!.GetComponent<NetIdentity>()!.ViewNumber;
        cs[2].Client.LeaveRoom();
        h.RunUntil(() => cs[0].View(gone) is null, "the avatar is removed on the host");

        var registry = Registry(cs[0])!;
        Assert.Equal(3, registry.playersInGame.Count); // nobody removed it: the entry is dead
        // The lookup itself clears out the dead entry: the count is 3 before this call and 2 after
        // it.
        Assert.Null(cs[0].Do(() => registry.GetPlayerByName(gone)));
        Assert.Equal(2, registry.playersInGame.Count);
        Assert.Same(cs[0].View(stays)!.sceneObject, cs[0].Do(() => registry.GetPlayerByName(stays)));
        Assert.Null(cs[0].Do(() => registry.GetPlayerByName(123456)));
    }

    [Theory]
    [InlineData(1, "TandemTemplates/PlayerTest 1")]
    [InlineData(2, "TandemTemplates/PlayerWoman")]
    [InlineData(0, null)]
    [InlineData(3, null)]
    public void The_character_id_chooses_the_avatar_template(int id, string? path) =>
        Assert.Equal(path, GameManager.AvatarTemplate(id));

    [Fact]
    public void An_unknown_character_creates_no_avatar_and_a_second_start_of_the_scene_no_second_one()
    {
        using (var h = Create(new[] { 3 }, character: 3))
        {
            var c = h.StartRoom("R", Level, "ann")[0];
            // Nothing signals that an avatar was not created, so the test lets half a second pass
            // and then looks.
            h.Step(0.5f);
            Assert.Null(Avatar(c));
            Assert.Empty(c.FindAll<TandemPlayer>());
        }
        using (var h = Create(new[] { 3 }))
        {
            var cs = Start(h, "ann", "bob");
            // Loading the level again must leave two avatars on each member, one of them its own,
            // rather than four.
            cs[0].Do(() => Net.LoadLevel(Level));
            h.Step(1f);
            foreach (var c in cs)
            {
                Assert.Equal(2, c.FindAll<TandemPlayer>().Count);
                Assert.Single(c.FindAll<TandemPlayer>(), t => t.GetComponent<NetIdentity>()!.IsMine);
            }
        }
    }
}
