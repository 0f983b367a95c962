namespace LocalServer;

/// <summary>How the sample tournaments of a seeded server stand.</summary>
public enum SeedMode
{
    /// <summary>Both tournaments run for another day.</summary>
    Running,
    /// <summary>Both tournaments are over, with rewards for the places that won.</summary>
    Done,
    /// <summary>Both tournaments start in an hour.</summary>
    Pending,
}

/// <summary>
/// Sample players, teams and a star and a team tournament for trying the boards on screen. A player
/// who first opens a seeded board takes part in it, and a new device player starts in the first team.
/// </summary>
public static class SampleSeed
{
    public const int PlayerCount = 130;
    public const int TeamCount = 14;
    public const string HomeZone = "Iran";
    public const string OtherZone = "Turkey";

    private static readonly string[] First =
        ["Tala", "Nima", "Roya", "Kian", "Sepid", "Arman", "Dorna", "Pouya", "Mahsa", "Bardia", "Nava", "Soren", "Yasna", "Parsa", "Ilka", "Darya"];
    private static readonly string[] Second = ["Star", "Bead", "Moon", "Leaf", "Wave", "Spark", "Cloud", "Pearl"];
    private static readonly string[] TeamNames =
        ["Velvet Beads", "Sugar Rockets", "Moon Pickers", "Tile Tigers", "Bright Cubes", "Quiet Storm", "Pearl Divers", "Night Owls",
         "Sunny Side", "Blue Comets", "Ginger Crew", "<color=#ff0000>Red Tag", "Lucky Ladder", "Paper Kites"];

    /// <summary>Adds the sample world once; a model that already holds players is left as it is.</summary>
    public static bool Apply(ModelState s, SeedMode mode, DateTime now)
    {
        if (s.Players.Count > 0 || s.Teams.Count > 0) return false;
        for (int t = 0; t < TeamCount; t++)
        {
            s.Teams.Add(new TeamState
            {
                Id = s.NextTeamId++,
                Name = TeamNames[t],
                Description = "A team of the sample world.",
                RequireLevel = 0,
                Flag = (t * 7) % 80,
                Type = t % 4 == 3 ? 1 : 0,
                Zone = t % 3 == 2 ? OtherZone : HomeZone,
            });
        }
        for (int i = 0; i < PlayerCount; i++)
        {
            var team = i < TeamCount * 6 ? s.Teams[i % TeamCount] : null;
            var player = new PlayerState
            {
                Id = s.NextPlayerId++,
                DeviceId = "sample-" + i,
                Token = Guid.NewGuid().ToString("D"),
                Nickname = i == 7 ? "<size=300%>X" : First[i % First.Length] + " " + Second[i / First.Length % Second.Length],
                Flag = (i * 13) % 80,
                Zone = i % 3 == 2 ? OtherZone : HomeZone,
                LevelScore = 400 - i * 3,
                LeagueScore = i % 4 == 1 ? 2 + i % 5 : 0,
                TeamId = team?.Id ?? 0,
            };
            s.Players.Add(player);
            if (team == null) continue;
            team.Members.Add(player.Id);
            if (team.LeaderId == 0) team.LeaderId = player.Id;
        }
        s.NewPlayersTeamId = s.Teams[0].Id;

        var star = Tournament(0, mode, now, [Packed(1, 500), Packed(2, 3), Packed(50, 2), Packed(1, 100)]);
        for (int i = 0; i < 40; i++) star.Scores[s.Players[i].Id] = 90 - i * 2;
        var teams = Tournament(1, mode, now, [1000, 600, 300, 150, 100]);
        foreach (var p in s.Players.Where(p => p.TeamId > 0)) teams.Scores[p.Id] = (int)(p.Id % 17) + 3;
        s.Tournaments.Add(star);
        s.Tournaments.Add(teams);
        return true;
    }

    private static TournamentState Tournament(int type, SeedMode mode, DateTime now, List<int> rewards) => new()
    {
        Type = type,
        TournamentId = mode == SeedMode.Pending ? -(type + 1) : type + 1,
        IsDone = mode == SeedMode.Done,
        EndsAt = mode switch
        {
            SeedMode.Running => now.AddDays(1),
            SeedMode.Pending => now.AddHours(1),
            _ => null,
        },
        RemainSecs = 0,
        Rewards = rewards,
        OpenEntry = true,
        // a newcomer of a finished star board lands second, on a reward
        JoinScore = mode == SeedMode.Done ? 89 : 0,
    };

    private static int Packed(int kind, int amount) => (amount << 16) | kind;
}
