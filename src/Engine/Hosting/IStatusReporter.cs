using System.Text.Json;

namespace KiClash.Engine.Hosting;

/// <summary>A component that adds its state to the closing <c>status {json}</c> line of a run.</summary>
public interface IStatusReporter
{
    /// <summary>Writes one or more properties into the open status object.</summary>
    void WriteStatus(Utf8JsonWriter json);
}
