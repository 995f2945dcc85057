/*
 * Holds the documented command lines as theory rows: the first string is the line, the rest are
 * regular expressions its output must match. Each TellsItsStory hands its row to
 * DocumentedRuns.Plays, which requires the line to stand in the README, runs it and looks for
 * every key. DocumentedRuns.Tested finds the rows by reflection through the method name
 * TellsItsStory, and another test compares them with the README as sorted lists. A row added,
 * dropped, repeated or reworded on one side only therefore fails that test, and so does renaming
 * one of these methods.
 */
namespace App.Tests;

// The README's command lines, one row each, in three classes so that their runs go side by side.

public class DocumentedOnlineRunsTests
{
    /// <summary>
    /// The empty line stands for a bare fps and gives no arguments. Keys are matched in multiline
    /// mode, so ^ and $ bind to single output lines, while a key with \n in it needs two lines
    /// directly after each other, such as p2 pressing "Join Team 2" and then spawning. The order of
    /// the keys themselves is not checked. The ~/dunmarrow-profile path is swapped for a fresh
    /// temporary folder before the run, which is why that row can expect no "fogs" stored yet.
    /// </summary>
    [Theory]
    [InlineData("",
        "^player: presses \"Join Team 1\" in the pause menu$",
        "^player: spawned as \"player1\" on team ",
        "^player: the gun panel shows no Shotgun .*; presses Tab$",
        "^player: climbed the ladder onto the bunker's roof",
        "^player: crawled under the table and out its far side",
        "^player: presses Q: the HUD shows \"Slow Mo: True\"",
        "^player: reads the crosshair: standing 4 bars",
        "^player: taps the HUD's \"Grenade\" button\nplayer: Grenade: 1 thrown, exploded",
        "^options: fog on, stored \"fogs\" = \"FogTrue\"",
        "^highscores: #1 Anna 3$",
        "^player: the frame-rate readout in the top right corner shows \"[0-9.]+\"$",
        "^player: faces the ammunition stand: the \"\\$\" marker over it shows at ",
        "^player: in \"GunGame\" the yard shows FreeForAllSign, GunGameSign, OnlineBoard; the mode switched off ClassicModesSign, SurvivalSign, Team1Barrier, Team2Barrier, WaveBoard, ZombieSkulls$",
        "^ranking: [01] 1\\. player1 ",
        // the account names: a Persian name keeps its non-joiner, a name that reads as "Bob1" is refused
        "^accounts: the run registers \"\u0645\u06CC<U\\+200C>\u0631\u0648\u06451\" .*: \"Registered Successfully\"$",
        "^accounts: the run tries \"Bob<U\\+200B>1\" \\(reads as \"Bob1\"\\): \"Error: the username may not contain invisible characters\\.\"$")]
    [InlineData("play --clients 3",
        "^p2: presses \"Join Team 2\" in the pause menu\np2: spawned as ",
        "^p3: presses \"Join Team 1\" in the pause menu\np3: spawned as ",
        // the second copy leaves the ads question unanswered and still meets every ad
        "^p2: leaves the ads question unanswered \\(stored: buttonStateTrue = 1, buttonStateFalse = 1; no consent recorded\\)$",
        "^p2: an interstitial from \"Dunmarrow House Ads\" shows over \"LOGIN\" and closes, with no consent recorded$",
        "^p2: a banner shows at the bottom of \"Main\", with no consent recorded$",
        "^p2: watches the rewarded video to its end: the guest's level on this phone goes from 1 to 2$",
        "^p3: chat prints \"'player1' \\(master\\): hello from the yard\"$",
        "^round: TDM in \"Outpost\", kill limit 3",
        "^round: the winner is .+ on every peer",
        "^round: the next round started on every peer")]
    [InlineData("play --clients 4 --mode TDM",
        "^p4: presses \"Join Team 2\" in the pause menu\np4: spawned as ",
        "^p1: in \"TDM\" the yard shows ClassicModesSign, OnlineBoard, Team1Barrier, Team2Barrier; the mode switched off ",
        "^p1: looks at .+ \\(team mate\\): nameplate shown",
        "^p4: sees the car at .+, its driver out of sight$",
        "^p4: hears the helicopter's rotor turning$",
        "^p1: killed p2 with [0-9]+ shots",
        "^p4: counts p1 1 kill, p2 1 death$",
        "^round: the winner is .+ on every peer")]
    [InlineData("play --profile ~/dunmarrow-profile",
        "^profile: keeps the options panel's choices; no \"fogs\" stored yet$",
        "^player: the options panel is open: fog off \\(the map's fog off\\), stored \"fogs\" = \"FogFalse\"",
        "^options: fog on, stored \"fogs\" = \"FogTrue\"",
        "^profile: stored \"fogs\" = \"FogTrue\" for the next run$")]
    [InlineData("play --screens",
        "^---- screen: \"Privacy\"",
        "^---- screen: \"Main\"",
        "^player: presses \"Join Team 1\" in the pause menu")]
    public void TellsItsStory(string line, params string[] keys) => DocumentedRuns.Plays(line, keys);
}

/// <summary>
/// xUnit by default runs the tests of one class one after another and different classes in
/// parallel, so moving rows between these classes changes which runs overlap, not what they check.
/// </summary>
public class DocumentedRoundsTests
{
    /// <summary>
    /// Keys fix what must happen but leave open what may vary between runs: "the winner is .+"
    /// accepts any winner, and "^p[12]: picks up an object \(2/2\)$" lets either player find the
    /// last object. What follows "on every peer" is free too, as those keys have no closing $.
    /// </summary>
    [Theory]
    [InlineData("play --clients 2 --mode DM",
        "^round: DM in \"Outpost\", kill limit 3",
        "^p1: drove [0-9.]+ m and got out$",
        "^round: the winner is .+ on every peer",
        "^round: the next round started on every peer")]
    [InlineData("play --clients 3 --mode GunGame",
        "^p1: no vehicles in \"GunGame\" rooms",
        "^round: GunGame in \"Outpost\"",
        "^p[0-9]: (is at|steps up to) gun [0-9]+ of [0-9]+, the .+, and holds it$",
        "^round: the winner is .+ on every peer")]
    [InlineData("play --clients 2 --mode YouVsBots",
        "^p2: presses \"Join Team 2\" in the pause menu\np2: spawned as ",
        "^round: YouVsBots in \"Outpost\"",
        "^round: the winner is .+ on every peer",
        "^round: the next round started on every peer")]
    [InlineData("play --clients 2 --mode FindObject",
        "^p2: the screen reads .*\"Find 2 Objects Hidded In Map To Complete Mission\\.\"$",
        "^round: FindObject in \"Outpost\", 2 objects to find",
        "^p[12]: picks up an object \\(2/2\\)$",
        "^round: the winner is .+ on every peer")]
    public void TellsItsStory(string line, params string[] keys) => DocumentedRuns.Plays(line, keys);
}

/// <summary>
/// Covers waves, the offline mode and the campaign, where a run may end in defeat: the keys with
/// (won|lost) ask only that a result is reported, while the Survival rows do require "Your Team
/// Won!".
/// </summary>
public class DocumentedSurvivalAndOfflineRunsTests
{
    /// <summary>
    /// Keys without a leading ^, such as "wave 1/3 on its way", may match anywhere within a line.
    /// The campaign row names no profile, so Plays adds --profile with a new temporary folder;
    /// mission 1 is then Completed through this run and not through progress kept from an earlier
    /// one.
    /// </summary>
    [Theory]
    [InlineData("play --clients 3 --mode Survival",
        "^popup: \"You brought a Shotgun for \\$600\"",
        "^p1: in \"Survival\" the yard shows .*SurvivalSign, WaveBoard",
        "^the waves: 3 enemies per player at once$",
        "wave 1/3 on its way",
        "every wave cleared: \"Your Team Won!\"$",
        "^spectating at the end: ")]
    [InlineData("play --mode Survival --seed 3",
        "room \"Room [0-9]+: Survival\"",
        "every wave cleared: \"Your Team Won!\"$")]
    [InlineData("play --offline --mode SpFindObject",
        "^player: presses \"Map Outpost\" in \"Singleplayer menu\"$",
        "^objective menu: \"Main Menu\" is up over \"Outpost\" with \"Start Game\"",
        "^player: presses Tab: the objective menu reads \"Objective: Completed with time: [0-9]+:[0-9]{2} min\"",
        "picked up object 3/3",
        "^result: (won|lost); kills [0-9]+")]
    [InlineData("play --campaign",
        "^player: clicks mission 1 \\(Unlocked",
        "^match: over, (won|lost); end screen shown",
        "^progress after: mission 1 Completed")]
    public void TellsItsStory(string line, params string[] keys) => DocumentedRuns.Plays(line, keys);
}
