using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;

namespace ThrottleCircuit.Data;

/// <summary>Records under "sysString" the moment the game was last left: on quit and when told to.</summary>
public sealed class DataMaster : MonoBehaviour
{
    public DateTime currentDate;

    protected override void Start() => currentDate = SystemClock.LocalNow;

    protected override void OnApplicationQuit() => Destroy();

    /// <summary>Stores the current local time as its date code (negative decimal text: the local marker bit).</summary>
    public void Destroy() => GamePrefs.SysString.SetNow();
}
