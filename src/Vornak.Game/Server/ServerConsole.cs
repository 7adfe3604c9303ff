/*
 * Turns one typed line into one command on a running host and returns the reply as plain text
 * lines. Run cleans the line, splits off the verb and hands the rest to the method for that verb,
 * which acts through the ServerAdmin it was built with: its bans, session, score, chat and device
 * keys, and the engine's network. The object keeps no state of its own between commands. It does
 * not check who is asking: ServerAdmin.FromChat tests for admin rights before it calls Run, then
 * sends each reply line to that admin. Bad input is answered with a usage or error line.
 */
using System.Globalization;
using Vornak.Engine;
using Vornak.Game.Content;
using Vornak.Game.Score;
using Vornak.Game.Session;

namespace Vornak.Game.Server;

/// <summary>
/// The dedicated host's commands, each answered in one or a few plain lines: from standard input, or from
/// an admin's chat line without its "/".
/// </summary>
public sealed class ServerConsole(ServerAdmin admin)
{
    /// <summary>
    /// Kept by hand beside the switch in Run, and shown for "help" and after an unknown verb; a new
    /// verb needs an entry in both.
    /// </summary>
    public const string Commands = "Commands: status, kick NAME|ID [reason], ban NAME|ID|ADDRESS [minutes] [reason], unban NAME|UID|ADDRESS, unpin UID, say TEXT, save, level NAME, stop";

    /// <summary>Longest line taken; the rest is cut.</summary>
    public const int MaxCommandLength = 500;

    private Engine.Engine Engine => admin.Engine;

    /// <summary>Runs one command; <paramref name="from"/> is the admin who typed it in the chat, or null on the console.</summary>
    public IReadOnlyList<string> Run(string line, NetworkPeer? from = null)
    {
        // The cut comes first, so control characters count towards the limit. They are removed,
        // not replaced by spaces: "kick", a tab and "Ann" become the unknown verb "kickann". With
        // line breaks gone, a typed name or reason cannot start a new line in the log.
        var text = new string((line.Length > MaxCommandLength ? line[..MaxCommandLength] : line).Where(c => !char.IsControl(c)).ToArray()).Trim();
        int space = text.IndexOf(' ');
        string verb = (space < 0 ? text : text[..space]).ToLowerInvariant();
        string rest = space < 0 ? "" : text[(space + 1)..].Trim();
        // A blank line gets no reply at all.
        return verb switch
        {
            "" => Array.Empty<string>(),
            "status" => Status(),
            "kick" => Kick(rest),
            "ban" => Ban(rest),
            "unban" => Unban(rest),
            "unpin" => Unpin(rest),
            "say" => Say(rest),
            "save" => Save(),
            "level" => Level(rest),
            "stop" => Stop(from),
            "help" => new[] { Commands },
            _ => new[] { $"Unknown command \"{verb}\". {Commands}" },
        };
    }

    private IReadOnlyList<string> Status()
    {
        var session = admin.Session;
        var network = Engine.Network;
        var connections = network.Connections;
        var lines = new List<string>
        {
            $"{session?.ListedName ?? "This host"} playing {Engine.Levels.LoadedLevelName}, up {Duration(admin.Uptime)}, {connections.Count}/{network.MaxConnections} players"
                + (network.RequiresPassword ? ", password" : ""),
        };
        foreach (var c in connections)
        {
            var row = admin.Score?.Find(c.Peer.ToString());
            string uid = admin.UidOf(c.Peer);
            // A player without a score row shows 0 kills and 0 deaths, and one that has not named
            // its record yet shows "-" as its uid.
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"  #{c.Peer} {NameOf(c.Peer)}  uid {(uid.Length > 0 ? uid : "-")}  {c.Address}:{c.Port}  ping {network.GetRoundTrip(c.Peer)} ms  kills {row?.Score ?? 0} deaths {row?.Dead ?? 0}"));
        }
        return lines;
    }

    private static string Duration(double seconds)
    {
        var span = TimeSpan.FromSeconds(Math.Max(0, seconds));
        // Hours come from the total, so they run past a day: 90000 seconds give 25h00m00s, 3725
        // give 1h02m05s and 65 give 1m05s.
        return span.TotalHours >= 1 ? $"{(int)span.TotalHours}h{span.Minutes:00}m{span.Seconds:00}s" : $"{span.Minutes}m{span.Seconds:00}s";
    }

    private string NameOf(NetworkPeer peer)
    {
        var name = admin.Score?.NameOf(peer.ToString()) ?? "";
        return name.Length > 0 ? name : "Player " + peer;
    }

    /// <summary>A connected player by peer number ("3" or "#3") or by name (any case); none when nobody or more than one matches.</summary>
    private NetworkPeer? FindPlayer(string target)
    {
        var connections = Engine.Network.Connections;
        var number = target.TrimStart('#');
        // A peer number wins over a name, so a player called "3" is found by name only while no
        // peer 3 is connected. Signs, spaces and numbers too large for an int fail the parse and
        // fall through to the names.
        if (int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && connections.Any(c => c.Peer.Number == n))
            return new NetworkPeer(n);
        // NameOf is compared, so the names matched are those that "status" prints. Two players
        // with the same name give null, and the caller must use the number.
        var named = connections.Where(c => string.Equals(NameOf(c.Peer), target, StringComparison.OrdinalIgnoreCase)).ToArray();
        return named.Length == 1 ? named[0].Peer : null;
    }

    /// <summary>
    /// Cuts at the first space, so a target is a single word: "kick Ann Lee rude" looks for "Ann"
    /// and gives "Lee rude" as the reason. A player whose name holds a space is reached by number.
    /// </summary>
    private static (string Head, string Tail) Split(string text)
    {
        int space = text.IndexOf(' ');
        return space < 0 ? (text, "") : (text[..space], text[(space + 1)..].Trim());
    }

    private IReadOnlyList<string> Kick(string args)
    {
        var (target, reason) = Split(args);
        if (target.Length == 0) return new[] { "Usage: kick NAME|ID [reason]" };
        if (FindPlayer(target) is not { } peer) return new[] { $"No player \"{target}\" is connected (\"status\" lists them)." };
        string name = NameOf(peer);
        string told = "Kicked" + (reason.Length > 0 ? ": " + reason : " by the host.");
        Engine.Network.Kick(peer, told);
        Engine.Log.Write($"Kicked {name} (#{peer}){(reason.Length > 0 ? ": " + reason : "")}");
        return new[] { $"Kicked {name} (#{peer})." };
    }

    private IReadOnlyList<string> Ban(string args)
    {
        var (target, rest) = Split(args);
        if (target.Length == 0) return new[] { "Usage: ban NAME|ID|ADDRESS [minutes] [reason]" };
        var (first, afterMinutes) = Split(rest);
        // The second word counts as minutes only when it is a finite number above zero. "ban Ann
        // 30 spam" lasts 30 minutes for "spam"; "ban Ann 0 spam" lasts for good, with "0 spam" as
        // the reason.
        double? minutes = double.TryParse(first, NumberStyles.Float, CultureInfo.InvariantCulture, out double m) && double.IsFinite(m) && m > 0 ? m : null;
        string reason = minutes == null ? rest : afterMinutes;
        // Capped at 3650 days (5,256,000 minutes), because AddMinutes throws when the result
        // passes the last date a DateTime can hold.
        var until = minutes is { } span ? DateTime.UtcNow.AddMinutes(Math.Min(span, 60 * 24 * 3650)) : (DateTime?)null;
        string lasting = minutes is { } shown ? string.Create(CultureInfo.InvariantCulture, $"for {shown:0.#} minutes") : "for good";

        if (FindPlayer(target) is { } peer)
        {
            // The player's identity, so others behind the same address can still play; its address only
            // while it has not named its record yet.
            string name = NameOf(peer);
            string uid = admin.UidOf(peer);
            string address = uid.Length == 0 ? Engine.Network.GetAddress(peer) : "";
            var ban = new Ban { Uid = uid, Address = address, Name = name, Reason = reason, Until = until };
            // Stored before the kick, so the ban already holds if the player reconnects at once.
            admin.Bans.Add(ban);
            Engine.Network.Kick(peer, ban.Message(DateTime.UtcNow));
            string what = uid.Length > 0 ? "uid " + uid : address;
            Engine.Log.Write($"Banned {name} (#{peer}, {what}) {lasting}{(reason.Length > 0 ? ": " + reason : "")}");
            return new[] { $"Banned {name} (#{peer}, {what}) {lasting}." };
        }
        // Reached only when no player matched. IsAddress wants a dot or colon because
        // IPAddress.TryParse also accepts a bare number: "ban 7" without a peer 7 must not ban
        // 0.0.0.7.
        if (ServerAdmin.IsAddress(target, out var ip))
        {
            admin.Bans.Add(new Ban { Address = ip.ToString(), Reason = reason, Until = until });
            Engine.Log.Write($"Banned the address {ip} {lasting}{(reason.Length > 0 ? ": " + reason : "")}");
            // Everyone at the address is removed, identified or not. The array is a snapshot, so
            // kicking cannot disturb the loop, and ForAddress relies on the ban added above.
            foreach (var c in Engine.Network.Connections.Where(c => c.Address == ip.ToString()).ToArray())
                Engine.Network.Kick(c.Peer, admin.Bans.ForAddress(ip)!.Message(DateTime.UtcNow));
            return new[] { $"Banned the address {ip} {lasting}." };
        }
        return new[] { $"No player \"{target}\" is connected and it is no address." };
    }

    private IReadOnlyList<string> Unban(string target)
    {
        if (target.Length == 0) return new[] { "Usage: unban NAME|UID|ADDRESS" };
        // The target is not split, so a banned name may hold spaces here.
        int removed = admin.Bans.Remove(target);
        if (removed > 0) Engine.Log.Write($"Unbanned {target}");
        return new[] { removed == 0 ? $"No ban for \"{target}\"." : $"Removed {removed} ban{(removed == 1 ? "" : "s")} for \"{target}\"." };
    }

    /// <summary>A player who lost its profile (and with it the device key) may then prove the identity with a new key.</summary>
    private IReadOnlyList<string> Unpin(string uid)
    {
        if (uid.Length == 0) return new[] { "Usage: unpin UID" };
        // A host without a DeviceProof and an identity without a pin get the same answer. Once the
        // pin is gone, DeviceProof.Proves fails for that identity, so even a connected admin loses
        // its rights until a key is pinned again.
        if (admin.Proof is not { } proof || !proof.Pins.Forget(uid)) return new[] { $"No device key is pinned to \"{uid}\"." };
        Engine.Log.Write($"Forgot the device key of identity {uid}");
        return new[] { $"Forgot the device key of \"{uid}\"; the next device that proves it is pinned." };
    }

    private IReadOnlyList<string> Say(string text)
    {
        if (text.Length == 0) return new[] { "Usage: say TEXT" };
        if (admin.Chat is not { } chat) return new[] { "This host has no chat." };
        chat.AddLog("<color=orange>Host : </color>" + PlayerText.Shown(text, ChatLog.MaxLineLength));
        return new[] { "Said: " + PlayerText.Cut(text, ChatLog.MaxLineLength) };
    }

    private IReadOnlyList<string> Save()
    {
        int records = admin.SaveAll();
        return new[] { $"Saved {records} player record{(records == 1 ? "" : "s")} and the placed objects." };
    }

    private IReadOnlyList<string> Level(string name)
    {
        // An empty name fails this test too, so a bare "level" lists the choices.
        if (!GameContent.IsWorldLevel(Engine, name))
            return new[] { $"\"{name}\" is no world level. Levels: {string.Join(", ", Engine.Levels.Names.Where(l => GameContent.IsWorldLevel(Engine, l)))}" };
        if (admin.Session is not { } session) return new[] { "This host has no session." };
        // Saved first, while the level being left is still loaded.
        admin.SaveAll();
        session.ChangeLevel(name);
        return new[] { $"Changing the level to {name} for everyone." };
    }

    private IReadOnlyList<string> Stop(NetworkPeer? from)
    {
        // Inside this expression "admin" is the peer that typed the command, not the ServerAdmin
        // the class holds.
        Engine.Log.Write(from is { } admin ? $"Stopped by the admin at peer {admin}." : "Stopped from the console.");
        Engine.Quit();
        return new[] { "Stopping: the players are told, their records and the placed objects written." };
    }
}
