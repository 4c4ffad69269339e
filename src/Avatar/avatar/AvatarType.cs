namespace OrvyAvatar;

/// <summary>The body kind of a role template; <see cref="Man"/> selects the male binders, anything else the female ones.</summary>
public enum AvatarType
{
    Man = 0,
    Woman = 1,
    Other = 2,
}
