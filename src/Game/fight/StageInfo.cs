using System.Text.Json;
using KiClash.Engine;
using KiClash.Engine.Hosting;
using KiClash.Game.Content.Stages;

namespace KiClash.Game.Fight;

/// <summary>The stage a fight scene plays; adds its theme, arena and music to the status line.</summary>
public sealed class StageInfo : Component, IStatusReporter
{
    public FightStage? stage;
    public StageTheme? theme;

    public void WriteStatus(Utf8JsonWriter json)
    {
        if (stage == null) return;
        json.WriteStartObject("stage");
        json.WriteString("theme", theme?.Id ?? stage.ThemeId);
        json.WriteString("name", theme?.DisplayName ?? "");
        json.WriteNumber("halfWidth", stage.HalfWidth);
        json.WriteString("music", stage.Music.ToString());
        json.WriteEndObject();
    }
}
