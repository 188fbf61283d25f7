namespace Quillon.Orvane;

// The messages broadcast through a tank. Each component that answers one implements its interface;
// the operation names are exactly the message names.

/// <summary>"Get_ID_Script": the tank's identity hub hands itself to every component at start-up.</summary>
public interface IGet_ID_Script
{
    void Get_ID_Script(ID_Control_CS idScript);
}

/// <summary>"Pause": true while the game is paused; each receiver switches itself off and on again.</summary>
public interface IPause
{
    void Pause(bool isPaused);
}

/// <summary>"Destroy": the tank has been destroyed; each receiver shuts itself down.</summary>
public interface IDestroy
{
    void Destroy();
}
