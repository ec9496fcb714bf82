using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Data;

/// <summary>
/// Debug view of the ledger: lists the "init" rows, records a ("moneyin", 0, 2000, "paint bike") row,
/// then lists every row, each line also going to the log.
/// </summary>
public sealed class TransactionTest : MonoBehaviour
{
    public Label? DebugText;

    private TransactionService? _service;

    protected override void Start()
    {
        _service = new TransactionService(TransactionService.DefaultDatabase);
        foreach (Transaction t in _service.GetTransaction0())
        {
            ToConsole(t.ToString());
        }
        _service.InsertTransaction(Transaction.MoneyIn, 0, 2000, "paint bike");
        ToConsole("All transaction");
        foreach (Transaction t in _service.Transactions())
        {
            ToConsole(t.ToString());
        }
    }

    protected override void OnDestroy()
    {
        _service?.Dispose();
        _service = null;
    }

    private void ToConsole(string message)
    {
        if (DebugText is not null)
        {
            DebugText.text += "\n" + message;
        }
        Debug.Log(message);
    }
}
