/*
 * Writes one JSON object for the fighter it sits on, reading the sibling HealthManager and
 * PlayerAnim afresh at each call, so it keeps no state of its own and copes with either component
 * being absent.
 */
using System.Text.Json;
using KiClash.Engine;
using KiClash.Engine.Hosting;

namespace KiClash.Game.Fight;

/// <summary>Adds a fighter's state to the headless status line: template, side, HP, ki, animator state, place and facing.</summary>
public sealed class FighterStatus : Component, IStatusReporter
{
    public void WriteStatus(Utf8JsonWriter json)
    {
        var hm = GetComponent<HealthManager>();
        var anim = GetComponent<PlayerAnim>()?.MainAnim();
        // The key follows the tag; an object with neither side's tag is told apart by its name, as
        // in "fighter:Dummy".
        string key = CompareTag("Player") ? "player" : CompareTag("Enemy") ? "enemy" : "fighter:" + Name;
        json.WriteStartObject(key);
        json.WriteString("template", Name);
        json.WriteString("tag", Tag);
        if (hm != null)
        {
            json.WriteNumber("hp", hm.currentHP);
            json.WriteNumber("maxHp", hm.maxHP);
            json.WriteNumber("ki", hm.currentKi);
            json.WriteNumber("kiCeiling", hm.currentTKi);
        }
        json.WriteString("state", anim?.CurrentStateName ?? "");
        var p = Transform.Position;
        json.WriteNumber("x", MathF.Round(p.X, 3));
        json.WriteNumber("y", MathF.Round(p.Y, 3));
        json.WriteString("facing", Transform.LocalScale.X >= 0 ? "right" : "left");
        json.WriteEndObject();
    }
}
