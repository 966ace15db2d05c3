using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.art;
using DerbyNight.Game.multiplayer.lobby;
using DerbyNight.Game.platform;
using DerbyNight.Game.scenes;
using DerbyNight.Game.Tests.Multiplayer;

namespace DerbyNight.Game.Tests.Presence;

/// <summary>Two real clients against the embedded service: the chat and the avatar room.</summary>
public sealed class RoomPresenceTests
{
    /// <summary>
    /// Names a scene that exists just for these tests: it must be registered with a SceneDefinition
    /// before LoadLevel or Start can use it.
    /// </summary>
    private const string ChatScene = "TestChatRoom";

    /// <summary>
    /// Six hex digits from a fresh GUID keep one test's room from being confused with another's.
    /// </summary>
    private static string Room() => "[0][LNX]Room_" + Guid.NewGuid().ToString("N")[..6];

    /// <summary>
    /// Everything a scene needs is registered here, before any room is joined, because the scene is
    /// built from these resources as soon as it loads. The country and avatar code are set as
    /// player properties so that the other client can dress and label its copy of this player.
    /// </summary>
    private static (Runtime Runtime, MultiplayerService Service) AddGame(MultiplayerWorld world, string name, string country, int avatarCode)
    {
        var game = world.AddGame(name);
        var rt = game.Runtime;
        SoundBank.registerAll(rt.Resources);
        rt.Scenes.Register(new SceneDefinition(ChatScene, r => KTChatView.build(r, r.CreateCanvas().GameObject, lineCount: 3)));
        rt.Scenes.Register(AvatarRoomScene.definition);
        foreach (var code in new[] { "IT", "FR" })
        {
            // The pixels don't matter, but the name does: the paddock test recognises a flag by
            // its Texture.Name. Two by two pixels at four bytes each give the 16 bytes.
            rt.Resources.Register(code, new Texture2D(code, 2, 2, new byte[16]));
        }

        game.Service.SetLocalPlayerProperties(new Dictionary<string, object?> { ["pcountry"] = country, ["avatarCode"] = avatarCode });
        return game;
    }

    /// <summary>Ann creates the room and loads the scene, Bob joins and follows it.</summary>
    private static async Task<(Runtime Ann, Runtime Bob)> BothIn(MultiplayerWorld world, string scene)
    {
        var (annRuntime, ann) = AddGame(world, "[LNX]Ann", "IT", 3);
        var (bobRuntime, bob) = AddGame(world, "[AND]Bob", "FR", 6);
        var room = Room();
        await world.InRoomAsync(ann, room, create: true, mapScene: scene);
        ann.IsMessageQueueRunning = false;
        Assert.True(ann.LoadLevel(scene));
        await world.Until(() => annRuntime.Scenes.ActiveSceneName == scene && ann.IsMessageQueueRunning, "master in the scene");
        await world.InRoomAsync(bob, room, create: false);
        await world.Until(() => bobRuntime.Scenes.ActiveSceneName == scene && bob.IsMessageQueueRunning, "joiner in the scene");
        await world.Frames(3);
        return (annRuntime, bobRuntime);
    }

    private static KTChatController Chat(Runtime rt) => rt.Find("ChatComplete")!.GetComponent<KTChatController>()!;

    /// <summary>
    /// Index 0 is the newest line and higher indexes are older, so expectations in these tests are
    /// written newest first.
    /// </summary>
    private static string[] Lines(Runtime rt) => Chat(rt).messagingText.Select(t => t.Content).ToArray();

    [Fact]
    public async Task Chat_lines_reach_both_players_in_the_order_sent_under_the_senders_name()
    {
        await using var world = await MultiplayerWorld.StartAsync();
        var (ann, bob) = await BothIn(world, ChatScene);
        var annChat = Chat(ann);
        var bobChat = Chat(bob);

        // One handler serves both buttons and tells them apart by the object it is given. The send
        // button is looked up with FindIncludingInactive so that the lookup doesn't depend on the
        // panel being open.
        annChat.gotChatButton(ann.Find("ButtonOpenChat")!);
        Assert.True(annChat.chatRoot!.ActiveSelf);
        annChat.InputFieldChatText!.Text = "Good luck";
        annChat.gotChatButton(ann.FindIncludingInactive("ButtonChatSend")!);
        Assert.False(annChat.chatRoot.ActiveSelf);
        // Sending closes the panel but leaves the text in the field, which is why the empty-line
        // step further down clears it explicitly.
        Assert.Equal("Good luck", annChat.InputFieldChatText.Text);
        // The display form is the sender's name in brackets followed by the text. The name itself
        // begins with a bracketed tag, hence the doubled opening bracket.
        await world.Until(() => Lines(bob)[0] == "[[LNX]Ann]Good luck", "Ann's line at Bob");

        bobChat.gotHelloButton();
        await world.Until(() => Lines(ann)[0] == "[[AND]Bob]Hi!", "Bob's greeting at Ann");
        ann.Find("ChatComplete")!.SendMessage("sendExternalmessage", "To start race, need at least two players!", false);

        string[] expected = ["[[LNX]Ann]To start race, need at least two players!", "[[AND]Bob]Hi!", "[[LNX]Ann]Good luck"];
        // Each client receives the notice in its own time, so both must show it before the full
        // lists are compared.
        await world.Until(() => Lines(ann)[0] == expected[0] && Lines(bob)[0] == expected[0], "the notice everywhere");
        Assert.Equal(expected, Lines(ann));
        Assert.Equal(expected, Lines(bob));

        // A fourth line pushes the oldest out; consecutive lines never share a colour.
        annChat.InputFieldChatText.Text = string.Empty;
        // Empty input is still sent and shows as the bare sender name. With three lines on
        // display, "Good luck" is the one that drops out.
        annChat.gotChatButton(ann.FindIncludingInactive("ButtonChatSend")!);
        await world.Until(() => Lines(bob)[0] == "[[LNX]Ann]", "the empty line");
        Assert.Equal(["[[LNX]Ann]", expected[0], expected[1]], Lines(bob));
        // Neighbours are compared pairwise; the first and third lines may share a colour, since
        // two colours alternate.
        var colours = bobChat.messagingText.Select(t => t.Color).ToArray();
        Assert.NotEqual(colours[0], colours[1]);
        Assert.NotEqual(colours[1], colours[2]);
    }

    [Fact]
    public async Task Chat_cuts_overlong_text_and_shows_the_real_sender_whatever_the_call_claims()
    {
        await using var world = await MultiplayerWorld.StartAsync();
        var (ann, bob) = await BothIn(world, ChatScene);
        Assert.Equal(KTChatController.maxMessageLength, Chat(ann).InputFieldChatText!.CharacterLimit);

        var view = bob.Find("ChatComplete")!.GetComponent<NetworkedView>()!;
        // Calling Rpc directly skips the controller's own sending code, so neither its length cut
        // nor its sender name applies. Bob sends 500 characters under Ann's name, and the line
        // must still appear under his own name and at the maximum length.
        view.Rpc("gotChatdata", new string('x', 500), "[LNX]Ann");
        await world.Until(() => Lines(ann)[0].StartsWith("[[AND]Bob]", StringComparison.Ordinal), "the forged line");
        Assert.Equal("[[AND]Bob]" + new string('x', KTChatController.maxMessageLength), Lines(ann)[0]);

        // A message from this client is cut before it leaves.
        Chat(ann).sendExternalmessage(new string('y', 130));
        await world.Until(() => Lines(bob)[0].StartsWith("[[LNX]Ann]", StringComparison.Ordinal), "Ann's long line");
        // The limit covers the message text alone; the ten characters of "[[LNX]Ann]" come on top
        // of it.
        Assert.Equal(KTChatController.maxMessageLength + "[[LNX]Ann]".Length, Lines(bob)[0].Length);

        // A full-length line of words wraps inside the window and pushes the older line up, not out of the window.
        Chat(ann).sendExternalmessage(string.Join(' ', Enumerable.Repeat("gallop", 20))[..KTChatController.maxMessageLength]);
        await world.Until(() => Lines(bob)[0].Contains("gallop", StringComparison.Ordinal), "the wordy line");
        await world.Frames(2);
        // Rectangles are read outside the normal frame flow, so the layout is brought up to date
        // first; otherwise they could describe the state before the new line.
        bob.Ui.UpdateLayout();
        var window = bob.Ui.ScreenRectOf(bob.Find(KTChatView.windowName)!);
        var newest = Chat(bob).messagingText[0];
        var line = bob.Ui.ScreenRectOf(newest.GameObject);
        // One unwrapped line is little taller than its font size, so a preferred height above
        // twice that size means at least a second row. This rules out passing the window check
        // with text that merely ran on sideways.
        Assert.True(newest.PreferredHeight(KTChatView.width - 32f) > 2 * newest.FontSize, "the line did not wrap");
        Assert.True(line.X >= window.X && line.Right <= window.Right && line.Y >= window.Y && line.Bottom <= window.Bottom, $"line {line} outside the window {window}");
        var older = Chat(bob).messagingText[1];
        // Screen Y grows downward, so an older line sits above when its Bottom is no greater than
        // the newest line's Y. Half a unit allows for rounding, and a line hidden for lack of room
        // also passes.
        Assert.True(!older.Enabled || bob.Ui.ScreenRectOf(older.GameObject).Bottom <= line.Y + 0.5f, "the older line overlaps the newest");
    }

    [Fact]
    public void Chat_lines_move_down_with_alternating_colours_and_a_short_call_shows_nothing()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1, Log = new Engine.Logging.EngineLog { EchoToConsole = false } });
        SoundBank.registerAll(rt.Resources);
        rt.Scenes.Register(new SceneDefinition(ChatScene, r => KTChatView.build(r, r.CreateCanvas().GameObject, lineCount: 3)));
        rt.Start(ChatScene);
        rt.RunFrame(0.02f);
        var chat = Chat(rt);
        Assert.Equal(chat.color_1, chat.messagingText[0].Color);

        // The array holds the text first and the sender second, the order in which the RPC passes
        // them. Calling the handler directly stands in for a received message.
        chat.gotChatdata(["A", "p"]);
        Assert.Equal(chat.color_2, chat.messagingText[0].Color);
        chat.gotChatdata(["B", "p"]);
        chat.gotChatdata(["C", "p"]);
        chat.gotChatdata(["D", "p"]);
        Assert.Equal(["[p]D", "[p]C", "[p]B"], Lines(rt));
        // The first slot starts in color_1 and every accepted line flips the colour: A gets
        // color_2, B color_1, C color_2 and D color_1. Lines keep their colour as they move down,
        // so the slots read 1, 2, 1.
        Assert.Equal(chat.color_1, chat.messagingText[0].Color);
        Assert.Equal(chat.color_2, chat.messagingText[1].Color);
        Assert.Equal(chat.color_1, chat.messagingText[2].Color);

        // Without a sender element the call must be dropped whole, leaving the newest line in
        // place rather than throwing or pushing the list down.
        chat.gotChatdata(["only one"]);
        Assert.Equal("[p]D", Lines(rt)[0]);

        // Out of a room nothing is sent, so nothing shows.
        chat.sendExternalmessage("lost");
        rt.RunFrame(0.02f);
        Assert.Equal("[p]D", Lines(rt)[0]);
    }

    [Fact]
    public void A_closed_chat_window_still_takes_lines_and_its_button_slides_it_in_and_out()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1, Log = new Engine.Logging.EngineLog { EchoToConsole = false } });
        SoundBank.registerAll(rt.Resources);
        rt.Scenes.Register(new SceneDefinition(ChatScene, r => KTChatView.buildCollapsible(r, r.CreateCanvas().GameObject, 10, 10, 100, 100, lineCount: 3)));
        rt.Start(ChatScene);
        rt.RunFrame(0.02f);
        // The window starts inactive, so a plain Find would not do here. The chat controller is
        // reached with Find below, so it must stay on an object that remains active while the
        // window is closed.
        var window = rt.FindIncludingInactive(KTChatView.windowName)!;
        Assert.False(window.ActiveSelf);

        // The table finds the chat by name and posts to it while the window is closed.
        rt.Find("ChatComplete")!.SendMessage("gotChatdata", new[] { "Notice", "[LNX]Ann" }, true);
        Assert.Equal("[[LNX]Ann]Notice", Lines(rt)[0]);

        var toggle = rt.Find(KTChatView.toggleName)!;
        // The same message both opens and closes. No frame runs between the call and the check, so
        // the active state has to change within the call itself.
        toggle.SendMessage("gotHideShowContailnerButton", toggle, true);
        Assert.True(window.ActiveSelf);
        toggle.SendMessage("gotHideShowContailnerButton", toggle, true);
        Assert.False(window.ActiveSelf);
    }

    [Fact]
    public async Task In_the_paddock_each_player_walks_their_own_avatar_and_sees_the_other_follow_its_stream()
    {
        await using var world = await MultiplayerWorld.StartAsync();
        var (ann, bob) = await BothIn(world, AvatarRoomScene.Name);
        // A client tags its own avatar "PlayerMP" and its copy of the other player "Remote". The
        // copies arrive over the network, so they can appear later than the scene does.
        await world.Until(() => ann.FindWithTag("Remote") is not null && bob.FindWithTag("Remote") is not null, "both avatars on both clients");

        var annOwn = ann.FindWithTag("PlayerMP")!;
        var bobAtAnn = ann.FindWithTag("Remote")!;
        Assert.Equal("[LNX]Ann", annOwn.Name);
        Assert.Equal("[AND]Bob", bobAtAnn.Name);
        Assert.Equal("[AND]Bob", bobAtAnn.FindChild("playerInfoHud/TextPlayerName")!.GetComponent<Text>()!.Content);
        Assert.Equal("FR", bobAtAnn.FindChild("playerInfoHud/RawImageCountry")!.GetComponent<RawImage>()!.Texture!.Name);
        Assert.Equal("IT", annOwn.FindChild("playerInfoHud/RawImageCountry")!.GetComponent<RawImage>()!.Texture!.Name);
        // Input and movement components are off on a remote copy, since its pose comes from the
        // owner's stream; left on, Ann's keys would steer Bob's figure too.
        Assert.False(bobAtAnn.GetComponent<KTCustomThirdPersonUserControl>()!.Enabled);
        Assert.False(bobAtAnn.GetComponent<KTCustomThirdPersonCharacter>()!.Enabled);
        Assert.True(annOwn.GetComponent<KTCustomThirdPersonUserControl>()!.Enabled);
        Assert.Equal("Room Name : " + ann.MultiplayerService()!.CurrentRoom!.Name, ann.Find("LabelRoomName")!.GetComponent<Text>()!.Content);
        // These are the avatar codes BothIn gave the two players, 6 for Bob and 3 for Ann, so a
        // match shows that the outfit came from the owner's properties.
        Assert.Equal(6, bobAtAnn.GetComponent<KTAvatarOutfit>()!.avatarCode);
        Assert.Equal(3, annOwn.GetComponent<KTAvatarOutfit>()!.avatarCode);

        // Bob's own copy moves and runs; Ann's copy of it follows with the animation values.
        var bobOwn = bob.FindWithTag("PlayerMP")!;
        bobOwn.Position = new Vector3(4f, 0.02f, 6f);
        bobOwn.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        await world.Until(() => Vector3.Distance(bobAtAnn.Position, new Vector3(4f, 0.02f, 6f)) < 0.05f, "the copy at the new place");
        // The dot product of unit quaternions is the cosine of half the angle between them, so
        // 0.999 allows a difference of roughly five degrees while the copy is still closing in.
        Assert.True(Quaternion.Dot(bobAtAnn.Rotation, bobOwn.Rotation) > 0.999f);
        var bobAnimator = bobOwn.GetComponent<Engine.Animation.Animator>()!;
        Assert.Equal(bobAnimator.GetBool("OnGround"), bobAtAnn.GetComponent<Engine.Animation.Animator>()!.GetBool("OnGround"));

        // The greeting waves the greeter's own avatar only.
        Chat(bob).gotHelloButton();
        // The greeting sets the flag within the call, so no frame or network wait is needed before
        // reading it.
        Assert.True(bobAnimator.GetBool("Hi"));
        Assert.False(ann.FindWithTag("PlayerMP")!.GetComponent<Engine.Animation.Animator>()!.GetBool("Hi"));
    }

    [Fact]
    public async Task An_avatar_streaming_values_of_the_wrong_types_or_counts_changes_nothing_and_no_game_stops()
    {
        await using var world = await MultiplayerWorld.StartAsync();
        var (ann, bob) = await BothIn(world, AvatarRoomScene.Name);
        var raw = await world.RawAsync(ann.MultiplayerService()!.CurrentRoom!.Name, create: false, []);
        int avatar = raw.Instantiate(AvatarRoomScene.playerTemplate, new Vector3(2f, 0.02f, 2f), Quaternion.Identity);
        await world.Until(() => ann.MultiplayerService()!.GetView(avatar) != null && bob.MultiplayerService()!.GetView(avatar) != null, "the raw avatar on both clients");

        object?[][] bad =
        [
            [1, 2, 3],
            [new Quaternion(0f, 0f, 1f, 0f)],
            [new Vector3(1f, 0f, 1f), new Quaternion(0f, 0f, 1f, 0f), Quaternion.Identity],
            [new Quaternion(float.NaN, 0f, 1f, 0f), new Vector3(float.PositiveInfinity, 0f, 0f), Quaternion.Identity],
            [new Quaternion(0f, 0f, 1f, 0f), new Vector3(1e9f, 0f, 0f), Quaternion.Identity],
            [],
        ];
        foreach (var values in bad)
        {
            Send(raw, avatar, values);
            await world.Frames(3);
        }

        // The copies did not move, and the component still follows a stream of the right shape, extra values aside.
        Send(raw, avatar, [new Quaternion(0f, 0f, 1f, 0f), new Vector3(-3f, 0.02f, 4f), Quaternion.Identity, "extra"]);
        foreach (var rt in new[] { ann, bob })
        {
            var copy = rt.MultiplayerService()!.GetView(avatar)!.GameObject;
            await world.Until(() => Vector3.Distance(copy.Position, new Vector3(-3f, 0.02f, 4f)) < 0.05f, "the copy following the good stream");
            Assert.Empty(rt.ComponentFaults);
            Assert.True(copy.GetComponent<KTNetworkControllerOnPlayer>()!.Enabled);
            Assert.Equal(AvatarRoomScene.Name, rt.Scenes.ActiveSceneName);
            Assert.NotNull(rt.FindWithTag("PlayerMP"));
        }
    }

    private static void Send(DerbyNight.Multiplayer.Client.MultiplayerClient raw, int view, object?[] values)
    {
        var stream = new DerbyNight.Multiplayer.Client.StateStream();
        foreach (var value in values)
        {
            stream.SendNext(value);
        }

        raw.SendStates([new(view, stream)]);
    }

    [Fact]
    public async Task Avatars_spawn_apart_and_a_remote_copy_walking_into_an_idle_player_is_stopped_without_shoving_him()
    {
        await using var world = await MultiplayerWorld.StartAsync();
        var (ann, bob) = await BothIn(world, AvatarRoomScene.Name);
        await world.Until(() => ann.FindWithTag("Remote") is not null && bob.FindWithTag("Remote") is not null, "both avatars on both clients");
        await world.Frames(30);
        var annOwn = ann.FindWithTag("PlayerMP")!;
        var bobOwn = bob.FindWithTag("PlayerMP")!;
        // The distance ignores height, so a small difference in how the two stand on the ground
        // can't pass for separation.
        Assert.True(Flat(annOwn.Position, bobOwn.Position) >= 1.2f, $"Ann at {annOwn.Position}, Bob at {bobOwn.Position}");

        // Bob's game reports him right where Ann stands; her copy of him stops at her side.
        var annAt = annOwn.Position;
        // With Bob's own control and movement off, the position forced on him below stays put and
        // keeps being reported to Ann.
        bobOwn.GetComponent<KTCustomThirdPersonUserControl>()!.Enabled = false;
        bobOwn.GetComponent<KTCustomThirdPersonCharacter>()!.Enabled = false;
        bobOwn.Position = annAt + new Vector3(0.2f, 0f, 0f);
        var bobAtAnn = ann.FindWithTag("Remote")!;
        // They began at least 1.2 apart, so coming under 0.9 proves that the copy really
        // approached. The 60 further frames give it time to push, after which it must still be 0.6
        // away although Bob reports 0.2.
        await world.Until(() => Flat(bobAtAnn.Position, annAt) < 0.9f, "Bob's copy beside Ann");
        await world.Frames(60);
        Assert.True(Flat(annOwn.Position, annAt) < 0.02f, $"Ann shoved from {annAt} to {annOwn.Position}");
        Assert.True(Flat(bobAtAnn.Position, annAt) >= 0.6f, $"Bob's copy inside Ann at {bobAtAnn.Position}");
        // The read-out catches a shove that moves Ann and lets her return: any speed left over
        // would show here.
        Assert.Equal("KPH : 0.00", ann.Find("TextCurrentSpeedMS")!.GetComponent<Text>()!.Content);
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public async Task A_remote_avatar_covers_five_times_the_frame_time_of_the_way_per_frame_and_snaps_at_a_fifth_of_a_second()
    {
        await using var world = await MultiplayerWorld.StartAsync();
        var (ann, _) = await BothIn(world, AvatarRoomScene.Name);
        await world.Until(() => ann.FindWithTag("Remote") is not null, "Bob's avatar at Ann");
        var copy = ann.FindWithTag("Remote")!;
        var network = copy.GetComponent<KTNetworkControllerOnPlayer>()!;
        Assert.False(network.isOwnedCopy);

        // Only Ann's game runs from here, so no newer state of Bob's replaces the one fed in.
        for (int i = 0; i < 30; i++)
        {
            // Thirty frames with short real delays let states Bob had already sent arrive and be
            // used up, so that the copy is at rest before its start position is taken.
            ann.RunFrame(0.02f);
            await Task.Delay(5);
        }

        var start = copy.Position;
        var target = start + new Vector3(10f, 0f, 0f);
        Feed(network, target, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.5f));
        // The animation values are applied inside OnSerializeView, before any frame runs; 0.8 is
        // the first component Feed writes.
        Assert.Equal(0.8f, copy.GetComponent<Engine.Animation.Animator>()!.GetFloat("Forward"));
        ann.RunFrame(0.02f);
        // A frame of 0.02 s covers 5 × 0.02 = 0.1 of the remaining way. Of 10 units that is 1; of
        // the 9 left it is 0.9, which makes 1.9 after the second frame.
        Assert.Equal(start.X + 1f, copy.Position.X, 3);
        ann.RunFrame(0.02f);
        Assert.Equal(start.X + 1.9f, copy.Position.X, 3);
        // At 0.25 s the share would be 1.25, so it must be limited to the whole way. The copy
        // lands exactly on the target instead of overshooting, which is why the comparison has no
        // tolerance.
        ann.RunFrame(0.25f);
        Assert.Equal(target, copy.Position);
        Assert.True(Quaternion.Dot(copy.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.5f)) > 0.9999f);
    }

    /// <summary>
    /// Writes a state in the order the component reads it: animation values, position, rotation.
    /// The quaternion is just a carrier for four floats, namely Forward, Turn, OnGround and Jump; a
    /// change of order in OnSerializeView must be matched here.
    /// </summary>
    private static void Feed(KTNetworkControllerOnPlayer network, Vector3 position, Quaternion rotation)
    {
        var stream = new NetStateStream();
        stream.SendNext(new Quaternion(0.8f, 0.1f, 1f, 0f));
        stream.SendNext(position);
        stream.SendNext(rotation);
        // Passing false makes the component read from the stream instead of writing its own state
        // into it.
        network.OnSerializeView(stream, false);
    }
}
