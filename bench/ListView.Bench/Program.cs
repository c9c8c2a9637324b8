using Bench;
using Engine;

// The list view over 1,000,000 data. Usage: dotnet run -c Release --project bench/ListView.Bench [sources|scroll|lua|move|layout|all]
EngineLog.ConsoleOutput = false;
var which = args.Length > 0 ? args[0] : "all";
if (which is "sources" or "all") DataSourceBench.Run();
if (which is "scroll" or "all") ScrollBench.Run();
if (which is "lua" or "all") LuaBuildBench.Run();
if (which is "move" or "all") MoveBench.Run();
if (which is "layout" or "all") LayoutBench.Run();
