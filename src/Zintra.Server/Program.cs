using Zintra.Server;

try
{
    await GameServerHost.Build(args).RunAsync();
    return 0;
}
catch (InvalidSettingException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
