namespace Korvane.Client.Account;

/// <summary>The machine's network type as the scripts see it.</summary>
public enum NetWorkStateEnum
{
    NetWork_State_Null = -1,
    NetWork_State_Not = 0,
    NetWork_State_Wifi = 1,
    NetWork_State_Data = 2,
}
