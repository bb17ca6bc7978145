Console.WriteLine("PackTool");
