#:project ../src/Zarn10/Zarn10.csproj

// Writes the game's icon, at the size the desktop is given, to the PNG file named.
using Zarn10.Game;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: tools/icon OUT.png");
    return 2;
}
try
{
    File.WriteAllBytes(args[0], AppIcon.Png(AppIcon.DesktopSize));
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("tools/icon: " + args[0] + " cannot be written: " + e.Message);
    return 1;
}
return 0;
