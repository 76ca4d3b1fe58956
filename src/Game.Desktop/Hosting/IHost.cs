using Game.Boot;
namespace Game.Desktop.Hosting;

/// <summary>Drives a <see cref="GameLoop"/> until it should stop; returns the number of frames run.</summary>
public interface IHost
{
    long Run(GameLoop loop, HostOptions options);
}
