/// <summary>How the pen camera's target group weighs its members and how much room it leaves.</summary>
/// <param name="_pMemberWeight">Weight of each framed transform.</param>
/// <param name="_pMemberRadius">Radius kept in view around each one.</param>
/// <param name="_pFramingMargin">Extra room around the whole group, as a share of its size.</param>
public sealed record PenTargetGroupEntry(float _pMemberWeight, float _pMemberRadius, float _pFramingMargin);
