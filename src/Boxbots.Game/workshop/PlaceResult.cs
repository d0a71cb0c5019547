namespace Boxbots.Game.Workshop;

/// <summary>What a request to place the held part did.</summary>
public enum PlaceResult
{
    /// <summary>A copy of the held part was placed.</summary>
    Placed,

    /// <summary>Refused: the budget is already used up.</summary>
    BudgetFull,

    /// <summary>Refused: the held part would pass the budget.</summary>
    OverBudget,

    /// <summary>Refused: the hand is empty.</summary>
    HandEmpty,

    /// <summary>Refused: no units of the held part are left.</summary>
    NoUnits,
}
