namespace Ludo.Rules;

/// <summary>A pawn: its board seat and its number 0..3 within the seat.</summary>
public readonly record struct PawnRef(int Seat, int Pawn);
