using System.Globalization;

namespace ThrottleCircuit.Data;

/// <summary>One row of the ledger table "Transaction": a movement of currency. Amounts are positive; the direction is in type.</summary>
public sealed class Transaction
{
    public const string MoneyIn = "moneyin";
    public const string MoneyOut = "moneyout";

    public int id;

    /// <summary>"moneyin" or "moneyout".</summary>
    public string type = "";

    public int itemId;
    public int amount;
    public string description = "";

    /// <summary>Local time the row was made (stored as text "yyyy-MM-dd HH:mm:ss").</summary>
    public DateTime date;

    /// <summary>The debug view's line; the date in the player's culture's general date-time format.</summary>
    public override string ToString() => string.Format(CultureInfo.CurrentCulture,
        "[Transaction: id={0}, type={1}, itemId={2},  amount={3}, description={4}, datetime={5}]",
        id, type, itemId, amount, description, date);
}
