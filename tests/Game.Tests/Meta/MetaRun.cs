using KiClash.Engine;
using KiClash.Game.Frontend;
using KiClash.Game.Progress;
using KiClash.Game.Tests.Frontend;
using KiClash.Game.Tests.Progress;
using static KiClash.Game.Tests.Frontend.MenuWalk.Act;

namespace KiClash.Game.Tests.Meta;

/// <summary>The game from its bootstrap to the lobby's home over one data folder and a clock the test sets; a new run over the folder is a restart.</summary>
internal sealed class MetaRun
{
    public MenuWalk Walk { get; }
    public string Folder { get; }
    public FixedDateClock Clock { get; }

    public MetaRun(string? folder = null, DateTime? now = null, bool pad = false, int seed = 3, bool developer = false, Action<GetData>? before = null)
    {
        Folder = folder ?? new SaveWorld().Folder;
        Clock = new FixedDateClock(now ?? new DateTime(2026, 5, 20, 12, 0, 0));
        var clock = Clock;
        Walk = new MenuWalk(pad, seed, w =>
        {
            w.Clock = clock;
            if (developer) w.Platform = w.Platform with { IsDeveloper = true };
            if (before != null) before(GetData.Ensure(w));
        }, new GamePaths(Folder, Folder));
        Walk.Do(Press);   // the title
        Assert.True(Walk.Shown(Lobby.home));
    }

    public MetaRun Restart(DateTime? now = null, bool pad = false) => new(Folder, now ?? Clock.Now, pad);

    public World World => Walk.World;
    public Lobby Lobby => Walk.Lobby;
    public SelectCharacters Roster => Lobby.selectCharacters!;
    public GetData Data => GetData.instance!;
    public InforPriceTable Shop => Roster.characterCards[0]!.shop!;
    public Giftcode Gift => World.FindComponent<Giftcode>(includeInactive: true)!;
    public Tournament Tour => Lobby.tournament!;

    /// <summary>The save file as it is on disk now.</summary>
    public Data File() => SaveSystem.Load(Path.Combine(Folder, SaveSystem.FileName), new DebugLog())!;

    public SelectMenu Card(string name) => Roster.characterCards.First(c => c?.character?.Name == name)!;

    /// <summary>The shop screen open, every card checked (so every character is known to the save data).</summary>
    public MetaRun OpenShop()
    {
        Lobby.GoToLuckyRoll();
        Walk.Host.Step();
        Assert.True(Roster.ShopOpen);
        return this;
    }
}
