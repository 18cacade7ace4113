using ContentBuilder;

return ContentBuilderCli.Run(ContentBuilderCli.CreateRoot(), args);
