using System.Globalization;
using Dugout.Platform;
using Dugout.Platform.Store;

namespace Dugout.Core;

/// <summary>
/// The loaders of the session's load chain, shared by the session object and onboarding step 1,
/// which fill the same session fields from a user node.
/// </summary>
public static class SessionLoader
{
    /// <summary>Stores each UserInformation value into the session; false (and stops) at a value that does not convert.</summary>
    public static bool LoadUserInformation(SingleTon s, DataSnapshot userNode, bool log = true)
    {
        // a refused snapshot is tried again every frame: its lines are written the first time only
        if (log && s._loadRefusal == null) Log.Debug(userNode.ValueText);
        int whole;
        float number;
        foreach (var item in userNode.Child(UserPaths.UserInformation).Children)
        {
            var text = item.ValueText;
            switch (item.Key)
            {
                case UserPaths.UserName: s._userName = text; break;
                case UserPaths.UserImage: if (!TryWhole(text, out whole)) return Refuse(s, item); s._userImage = whole; break;
                case UserPaths.UserAge: if (!TryWhole(text, out whole)) return Refuse(s, item); s._userAge = whole; break;
                case UserPaths.UserPitch: s._userPitch = text; break;
                case UserPaths.UserBeat: s._userBeat = text; break;
                case UserPaths.UserSimpleAddress: s._userSimpleAddress = text; break;
                case UserPaths.UserEvaluateCount: if (!TryDecimal(text, out number)) return Refuse(s, item); s._userEvaluateCount = number; break;
                case UserPaths.UserAccumulateManners: if (!TryDecimal(text, out number)) return Refuse(s, item); s._userAccumulateManners = number; break;
                case UserPaths.UserSkill: if (!TryWhole(text, out whole)) return Refuse(s, item); s._userSkill = whole; break;
                case UserPaths.UserParticipant: if (!TryWhole(text, out whole)) return Refuse(s, item); s._userParticipant = whole; break;
                case UserPaths.UserHost: if (!TryWhole(text, out whole)) return Refuse(s, item); s._userHost = whole; break;
                case UserPaths.UserPushNotification: s._userPushNotification = text; break;
            }
        }
        s._userManners = s._userAccumulateManners / s._userEvaluateCount;
        s._loadRefusal = null;
        return true;
    }

    /// <summary>Appends the UserJoinMatches keys to the joined list.</summary>
    public static void LoadUserMatches(SingleTon s, DataSnapshot userNode)
    {
        foreach (var m in userNode.Child(UserPaths.UserMatches).Child(UserPaths.UserJoinMatches).Children)
            Append(s._userMatchCodes, ref s._userMatchCount, m.Key);
    }

    /// <summary>Appends the UserScrapMatches keys to the scrap list.</summary>
    public static void LoadUserScrap(SingleTon s, DataSnapshot userNode)
    {
        foreach (var m in userNode.Child(UserPaths.UserMatches).Child(UserPaths.UserScrapMatches).Children)
            Append(s._userScrapCodes, ref s._userScrapCount, m.Key);
    }

    /// <summary>Appends the finished matches: "False" ones first (moving the singularity), then "True" ones.</summary>
    public static void LoadUserFinished(SingleTon s, DataSnapshot userNode)
    {
        var finished = userNode.Child(UserPaths.UserMatches).Child(UserPaths.UserFinishedMatches).Children;
        foreach (var m in finished)
            if (m.ValueText == "False" && Append(s._userFinishCodes, ref s._userFinishCount, m.Key))
                s._finishSingularity = s._userFinishCount;
        foreach (var m in finished)
            if (m.ValueText == "True")
                Append(s._userFinishCodes, ref s._userFinishCount, m.Key);
    }

    /// <summary>
    /// Takes a newer copy of the player's node, told while a screen follows it, into a session whose
    /// load chain has run: the profile when it changed, the joined and scrapped matches another copy
    /// added, the finished ones newly awaiting evaluation, and the scraps it dropped. Joined matches
    /// no longer stored and matches awaiting evaluation now marked evaluated are only told
    /// (<see cref="UserChanges.Left"/>, <see cref="UserChanges.Evaluated"/>): whether their cards go
    /// depends on what the cards showed (an ended match, an evaluation closed here by its deadline),
    /// which the column that shows them knows.
    /// </summary>
    public static UserChanges Follow(SingleTon s, DataSnapshot userNode)
    {
        var before = s.snapshot_userInforamtion;
        if (!s.isLoadUserFinished || !userNode.HasChildren) return UserChanges.None;
        s.snapshot_userInforamtion = userNode;
        var changes = UserChanges.None;
        if ((before == null || Differs(before.Child(UserPaths.UserInformation), userNode.Child(UserPaths.UserInformation)))
            && LoadUserInformation(s, userNode, log: false))
            changes |= UserChanges.Profile;

        var lists = userNode.Child(UserPaths.UserMatches);
        var joined = lists.Child(UserPaths.UserJoinMatches);
        foreach (var m in joined.Children)
            if (!s._userMatchCodes.Contains(m.Key, s._userMatchCount) && Append(s._userMatchCodes, ref s._userMatchCount, m.Key))
                changes |= UserChanges.Joined;
        var joinedBefore = before?.Child(UserPaths.UserMatches).Child(UserPaths.UserJoinMatches).Children.Select(c => c.Key) ?? [];
        if (s._userMatchCodes.Take(s._userMatchCount).Concat(joinedBefore).Any(code => code.Length > 0 && !joined.HasChild(code)))
            changes |= UserChanges.Left;

        var scraps = lists.Child(UserPaths.UserScrapMatches);
        foreach (var code in s._userScrapCodes.Take(s._userScrapCount).ToList())
            if (!scraps.HasChild(code))
            {
                CodeLists.RemoveScrap(s, code);
                changes |= UserChanges.Scraps;
            }
        foreach (var m in scraps.Children)
            if (Append(s._userScrapCodes, ref s._userScrapCount, m.Key)) changes |= UserChanges.Scraps;

        // a match evaluated here is forgotten by the session on purpose; only new ones awaiting evaluation come in
        foreach (var m in lists.Child(UserPaths.UserFinishedMatches).Children)
        {
            if (m.ValueText == "True")
            {
                // marked on another copy (or closed here) while this one still offers it for evaluation
                int at = s._userFinishCodes.IndexOf(m.Key, s._userFinishCount);
                if (at >= 0 && at < s._finishSingularity) changes |= UserChanges.Evaluated;
                continue;
            }
            if (m.ValueText != "False" || s._userFinishCodes.Contains(m.Key, s._userFinishCount)) continue;
            CodeLists.MoveToFinished(s, m.Key);
            changes |= UserChanges.Finished;
        }
        return changes;
    }

    /// <summary>Whether the player's stored node (the newest the session took) lists the match as joined.</summary>
    public static bool StoredAsJoined(SingleTon s, string code) =>
        s.snapshot_userInforamtion is not { } node || node.Child(UserPaths.UserMatches).Child(UserPaths.UserJoinMatches).HasChild(code);

    /// <summary>Whether the player's stored node marks the finished match evaluated.</summary>
    public static bool StoredAsEvaluated(SingleTon s, string code) =>
        s.snapshot_userInforamtion is { } node && node.Child(UserPaths.UserMatches).Child(UserPaths.UserFinishedMatches).Child(code).ValueText == "True";

    static bool Differs(DataSnapshot a, DataSnapshot b) => !ReferenceEquals(a, b) && SnapshotHash.Of(a) != SnapshotHash.Of(b);

    /// <summary>Whole numbers need the text of an integer.</summary>
    public static bool TryWhole(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>Decimals accept integer and fraction texts.</summary>
    public static bool TryDecimal(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    static bool Refuse(SingleTon s, DataSnapshot item)
    {
        var reason = $"UserInformation/{item.Key} is not a number: \"{item.ValueText}\"";
        if (s._loadRefusal != reason) Log.Debug(reason);
        s._loadRefusal = reason;
        return false;
    }

    // Onboarding reloads into lists the session may have filled already: never hold a code twice,
    // and keep the spare slot a removal shifts from.
    static bool Append(CodeSlots list, ref int count, string code)
    {
        if (list.Contains(code, count)) return false;
        if (!list.Growable && count >= list.Capacity - 1)
        {
            Log.Debug($"code list full ({count}); {code} not loaded");
            return false;
        }
        list[count] = code;
        count++;
        return true;
    }
}
